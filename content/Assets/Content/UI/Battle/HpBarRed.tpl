{
 "name": "HpBarRed",
 "children": [
  {
   "name": "Fill",
   "position": [
    0,
    1.9,
    0
   ],
   "scale": [
    1.0,
    0.08,
    0.02
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#E03030",
      "colors": {
       "_EmissionColor": "#E03030"
      },
      "floats": {
       "_EmissionPower": 2
      }
     },
     "castShadows": false
    }
   ]
  }
 ]
}
