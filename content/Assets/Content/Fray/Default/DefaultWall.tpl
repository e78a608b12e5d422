{
  "name": "DefaultWall",
  "components": [
    { "type": "BoxColliderAuthoring", "center": [0, 1, 0], "size": [1, 2, 10], "belongsTo": 8 }
  ]
}
