{
 "name": "BuffFire",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 30,
   "lifetime": 0.6,
   "speed": 1.5,
   "size": 0.15,
   "color": "#FF6020",
   "loop": true
  }
 ]
}
