{
 "name": "MuzzleLauncher",
 "components": [
  {
   "type": "ParticleEffect",
   "rate": 120,
   "lifetime": 0.15,
   "speed": 4,
   "size": 0.14,
   "color": "#FFA040",
   "loop": false,
   "duration": 0.06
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
   "scale": 0.35,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Sphere",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#FFA040",
      "colors": {
       "_EmissionColor": "#FFA040"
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
