{
  "name": "DefaultWallSquad"
}
