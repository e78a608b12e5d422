{
  "name": "Monster_MoveMode"
}
