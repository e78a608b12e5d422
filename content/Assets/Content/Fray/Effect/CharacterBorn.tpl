{
 "name": "CharacterBorn",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 80,
   "lifetime": 0.8,
   "speed": 2,
   "size": 0.15,
   "color": "#80C0FF",
   "loop": false,
   "duration": 0.4
  }
 ]
}
