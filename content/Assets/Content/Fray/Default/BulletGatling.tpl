{
 "name": "BulletGatling",
 "children": [
  {
   "name": "Shot",
   "position": [
    0,
    0,
    0
   ],
   "scale": [
    0.1,
    0.1,
    0.35
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Capsule",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#D060FF",
      "colors": {
       "_EmissionColor": "#D060FF"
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
