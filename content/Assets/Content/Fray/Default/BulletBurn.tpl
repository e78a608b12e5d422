{
 "name": "BulletBurn",
 "children": [
  {
   "name": "Shot",
   "position": [
    0,
    0,
    0
   ],
   "scale": 0.28,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Sphere",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#FF7020",
      "colors": {
       "_EmissionColor": "#FF7020"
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
