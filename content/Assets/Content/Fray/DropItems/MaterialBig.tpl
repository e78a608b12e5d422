{
 "name": "MaterialBig",
 "components": [
  {
   "type": "ControllerDropItem"
  }
 ],
 "children": [
  {
   "name": "Crystal",
   "position": [
    0,
    0.5,
    0
   ],
   "scale": 0.5,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#30D0E0",
      "colors": {
       "_EmissionColor": "#30D0E0"
      },
      "floats": {
       "_EmissionPower": 2
      }
     },
     "castShadows": true
    }
   ],
   "rotation": [
    45,
    0,
    45
   ]
  }
 ]
}
