{
  "name": "MapSide",
  "components": [
    { "type": "BoxColliderAuthoring", "center": [0, 2, 0], "size": [1.5, 4, 60], "belongsTo": 32 }
  ]
}
