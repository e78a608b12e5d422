{
 "name": "BulletShard",
 "children": [
  {
   "name": "Shot",
   "position": [
    0,
    0,
    0
   ],
   "scale": [
    0.08,
    0.08,
    0.25
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#A0FFF0",
      "colors": {
       "_EmissionColor": "#A0FFF0"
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
