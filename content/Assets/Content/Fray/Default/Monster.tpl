{
  "name": "Monster"
}
