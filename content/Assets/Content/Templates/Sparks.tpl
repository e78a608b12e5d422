{
  "name": "Sparks",
  "components": [
    { "type": "ParticleEffect", "rate": 40, "lifetime": 1.2, "speed": 2.5, "size": 0.18, "color": "#FFE080", "loop": true }
  ]
}
