{
 "name": "BulletRifle",
 "children": [
  {
   "name": "Shot",
   "position": [
    0,
    0,
    0
   ],
   "scale": [
    0.12,
    0.12,
    0.45
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Capsule",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#FFE060",
      "colors": {
       "_EmissionColor": "#FFE060"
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
