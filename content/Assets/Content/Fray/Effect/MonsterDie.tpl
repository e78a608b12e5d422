{
 "name": "MonsterDie",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 120,
   "lifetime": 0.6,
   "speed": 2,
   "size": 0.2,
   "color": "#C0C0C0",
   "loop": false,
   "duration": 0.15
  }
 ]
}
