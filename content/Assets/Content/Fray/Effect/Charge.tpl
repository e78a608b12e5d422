{
 "name": "Charge",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 60,
   "lifetime": 0.4,
   "speed": -2,
   "size": 0.15,
   "color": "#80FFFF",
   "loop": true
  }
 ]
}
