{
 "name": "HitSpark",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 200,
   "lifetime": 0.25,
   "speed": 5,
   "size": 0.08,
   "color": "#FFF0A0",
   "loop": false,
   "duration": 0.06
  }
 ]
}
