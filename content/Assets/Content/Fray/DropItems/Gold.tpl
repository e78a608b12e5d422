{
 "name": "Gold",
 "components": [
  {
   "type": "ControllerDropItem"
  }
 ],
 "children": [
  {
   "name": "Coin",
   "position": [
    0,
    0.3,
    0
   ],
   "scale": [
    0.45,
    0.06,
    0.45
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cylinder",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#FFC020",
      "colors": {
       "_EmissionColor": "#FFC020"
      },
      "floats": {
       "_EmissionPower": 2
      }
     },
     "castShadows": true
    }
   ],
   "rotation": [
    90,
    0,
    0
   ]
  }
 ]
}
