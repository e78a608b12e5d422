{
 "name": "Magnet",
 "components": [
  {
   "type": "ControllerDropItem"
  }
 ],
 "children": [
  {
   "name": "Bow",
   "position": [
    0,
    0.35,
    0
   ],
   "scale": [
    0.4,
    0.12,
    0.4
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cylinder",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#C02020"
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Tips",
   "position": [
    0,
    0.35,
    0.18
   ],
   "scale": [
    0.45,
    0.13,
    0.1
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#D0D0D0"
     },
     "castShadows": true
    }
   ]
  }
 ]
}
