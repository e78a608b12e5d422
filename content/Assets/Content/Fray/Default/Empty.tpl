{
  "name": "Empty"
}
