{
 "name": "HitChaos",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 150,
   "lifetime": 0.3,
   "speed": 4,
   "size": 0.15,
   "color": "#FF40C0",
   "loop": false,
   "duration": 0.08
  }
 ]
}
