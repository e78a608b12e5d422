{
 "name": "BuffPoison",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 30,
   "lifetime": 0.6,
   "speed": 1,
   "size": 0.15,
   "color": "#60D040",
   "loop": true
  }
 ]
}
