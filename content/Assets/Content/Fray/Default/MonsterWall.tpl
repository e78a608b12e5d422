{
  "name": "MonsterWall"
}
