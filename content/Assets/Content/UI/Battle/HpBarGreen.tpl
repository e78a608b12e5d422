{
 "name": "HpBarGreen",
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
      "color": "#30E040",
      "colors": {
       "_EmissionColor": "#30E040"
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
