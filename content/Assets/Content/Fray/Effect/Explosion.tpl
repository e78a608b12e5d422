{
 "name": "Explosion",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 400,
   "lifetime": 0.35,
   "speed": 4,
   "size": 0.16,
   "color": "#FFB040",
   "loop": false,
   "duration": 0.12
  }
 ],
 "children": [
  {
   "name": "Flash",
   "position": [
    0,
    0.3,
    0
   ],
   "scale": 1,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Sphere",
     "sharedMaterial": {
      "shader": "Unlit",
      "color": [
       1,
       0.78,
       0.35,
       0.55
      ],
      "colors": {
       "_EmissionColor": "#FF9030"
      },
      "floats": {
       "_EmissionPower": 2
      }
     },
     "castShadows": false
    },
    {
     "type": "FadeOut",
     "duration": 0.3,
     "startScale": 0.35
    }
   ]
  },
  {
   "name": "Ring",
   "position": [
    0,
    0.03,
    0
   ],
   "scale": [
    1,
    0.02,
    1
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cylinder",
     "sharedMaterial": {
      "shader": "Unlit",
      "color": [
       1,
       0.55,
       0.2,
       0.35
      ]
     },
     "castShadows": false
    },
    {
     "type": "FadeOut",
     "duration": 0.55,
     "startScale": 0.6
    }
   ]
  }
 ]
}
