{
 "name": "PlayerHit",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 160,
   "lifetime": 0.3,
   "speed": 4,
   "size": 0.1,
   "color": "#FF3030",
   "loop": false,
   "duration": 0.06
  }
 ]
}
