{
  "name": "MapSide"
}
