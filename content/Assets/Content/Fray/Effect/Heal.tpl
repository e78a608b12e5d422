{
 "name": "Heal",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 50,
   "lifetime": 0.8,
   "speed": 1.2,
   "size": 0.15,
   "color": "#60FF80",
   "loop": true
  }
 ]
}
