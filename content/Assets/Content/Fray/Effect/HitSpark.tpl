{
 "name": "HitSpark",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 120,
   "lifetime": 0.25,
   "speed": 5,
   "size": 0.08,
   "color": "#FFF0A0",
   "loop": true
  }
 ]
}
