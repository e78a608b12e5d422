{
  "name": "DefaultWall"
}
