{
 "name": "PlayerHit",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 120,
   "lifetime": 0.3,
   "speed": 4,
   "size": 0.15,
   "color": "#FF3030",
   "loop": true
  }
 ]
}
