{
 "name": "MuzzleRifle",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 120,
   "lifetime": 0.1,
   "speed": 4,
   "size": 0.1,
   "color": "#FFD060",
   "loop": false,
   "duration": 0.05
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
   "scale": 0.25,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Sphere",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#FFD060",
      "colors": {
       "_EmissionColor": "#FFD060"
      },
      "floats": {
       "_EmissionPower": 5
      }
     },
     "castShadows": false
    }
   ]
  }
 ]
}
