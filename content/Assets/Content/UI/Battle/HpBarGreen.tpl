{
 "name": "HpBarGreen",
 "children": [
  {
   "name": "Fill",
   "position": [
    0,
    0,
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
       "_EmissionPower": 2,
       "_FillRate": 0.5
      }
     },
     "castShadows": false
    },
    {
     "type": "ProgressBarFill"
    }
   ]
  },
  {
   "name": "Back",
   "position": [
    0,
    0,
    0.01
   ],
   "scale": [
    1.04,
    0.11,
    0.015
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#101010"
     },
     "castShadows": false
    }
   ]
  }
 ]
}
