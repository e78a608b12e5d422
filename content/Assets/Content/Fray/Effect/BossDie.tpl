{
 "name": "BossDie",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 250,
   "lifetime": 1.2,
   "speed": 5,
   "size": 0.35,
   "color": "#FFC040",
   "loop": false,
   "duration": 0.25
  }
 ],
 "children": [
  {
   "name": "Flash",
   "position": [
    0,
    0.5,
    0
   ],
   "scale": 2.0,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Sphere",
     "sharedMaterial": {
      "shader": "Unlit",
      "color": [
       1,
       0.75,
       0.25,
       0.5
      ],
      "colors": {
       "_EmissionColor": "#FFC040"
      },
      "floats": {
       "_EmissionPower": 2
      }
     },
     "castShadows": false
    },
    {
     "type": "FadeOut",
     "duration": 0.6,
     "startScale": 0.3
    }
   ]
  }
 ]
}
