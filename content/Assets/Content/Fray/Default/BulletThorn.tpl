{
 "name": "BulletThorn",
 "children": [
  {
   "name": "Shot",
   "position": [
    0,
    0,
    0
   ],
   "scale": [
    0.07,
    0.07,
    0.4
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#70B030",
      "colors": {
       "_EmissionColor": "#70B030"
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
