{
  "name": "DefaultCharacter",
  "components": [
    { "type": "CapsuleColliderAuthoring", "pointA": [0, 0.4, 0], "pointB": [0, 1.4, 0], "radius": 0.4, "belongsTo": 8 }
  ]
}
