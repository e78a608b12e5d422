{
  "name": "DropItem"
}
