{
 "name": "PlayerDie",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 150,
   "lifetime": 1.0,
   "speed": 3,
   "size": 0.25,
   "color": "#FF2020",
   "loop": false,
   "duration": 0.3
  }
 ]
}
