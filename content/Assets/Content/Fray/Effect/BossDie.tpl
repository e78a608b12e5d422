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
   "scale": 2.0,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Sphere",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#FFC040",
      "colors": {
       "_EmissionColor": "#FFC040"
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
