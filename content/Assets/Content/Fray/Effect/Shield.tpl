{
 "name": "Shield",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 20,
   "lifetime": 1.0,
   "speed": 0.3,
   "size": 0.3,
   "color": "#60A0FF",
   "loop": true
  }
 ],
 "children": [
  {
   "name": "Flash",
   "position": [
    0,
    0,
    0
   ],
   "scale": 1.4,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Sphere",
     "sharedMaterial": {
      "shader": "Unlit",
      "color": [
       0.38,
       0.63,
       1,
       0.28
      ],
      "colors": {
       "_EmissionColor": "#60A0FF"
      },
      "floats": {
       "_EmissionPower": 1
      }
     },
     "castShadows": false
    }
   ]
  }
 ]
}
