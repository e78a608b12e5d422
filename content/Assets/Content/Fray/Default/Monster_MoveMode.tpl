{
  "name": "Monster_MoveMode",
  "components": [
    { "type": "MonsterBodyAuthoring", "radius": 0.5, "height": 2, "mass": 1 }
  ]
}
