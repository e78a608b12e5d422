{
  "name": "TemplatePhysicsBullet"
}
