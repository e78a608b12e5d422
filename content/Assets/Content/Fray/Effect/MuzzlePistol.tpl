{
 "name": "MuzzlePistol",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 100,
   "lifetime": 0.1,
   "speed": 3,
   "size": 0.08,
   "color": "#60C0FF",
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
   "scale": 0.2,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Sphere",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#60C0FF",
      "colors": {
       "_EmissionColor": "#60C0FF"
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
