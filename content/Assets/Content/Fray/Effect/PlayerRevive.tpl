{
 "name": "PlayerRevive",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 120,
   "lifetime": 1.0,
   "speed": 2,
   "size": 0.2,
   "color": "#FFFF80",
   "loop": false,
   "duration": 0.4
  }
 ]
}
