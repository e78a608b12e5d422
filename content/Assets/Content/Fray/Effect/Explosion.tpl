{
 "name": "Explosion",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 200,
   "lifetime": 0.5,
   "speed": 6,
   "size": 0.3,
   "color": "#FF8030",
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
   "scale": 1,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Sphere",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#FF8030",
      "colors": {
       "_EmissionColor": "#FF8030"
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
