{
  "name": "TemplatePhysicsBullet",
  "components": [
    { "type": "PhysicsBulletAuthoring", "radius": 0.3, "mass": 1 }
  ]
}
