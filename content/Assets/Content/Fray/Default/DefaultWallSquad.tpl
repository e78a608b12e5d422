{
  "name": "DefaultWallSquad",
  "components": [
    { "type": "BoxColliderAuthoring", "center": [0, 1, 0], "size": [8.5, 2, 1], "belongsTo": 8 }
  ]
}
