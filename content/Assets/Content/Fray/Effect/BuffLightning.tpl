{
 "name": "BuffLightning",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 40,
   "lifetime": 0.2,
   "speed": 6,
   "size": 0.06,
   "color": "#FFFF40",
   "loop": true
  }
 ]
}
