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
      "shader": "Lit",
      "color": "#60A0FF",
      "colors": {
       "_EmissionColor": "#60A0FF"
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
