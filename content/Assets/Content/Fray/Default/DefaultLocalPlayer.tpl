{
  "name": "DefaultLocalPlayer",
  "components": [
    { "type": "CapsuleColliderAuthoring", "pointA": [0, 0.5, 0], "pointB": [0, 1.5, 0], "radius": 0.5, "belongsTo": 8 }
  ]
}
