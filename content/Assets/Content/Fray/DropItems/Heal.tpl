{
 "name": "Heal",
 "components": [
  {
   "type": "ControllerDropItem"
  }
 ],
 "children": [
  {
   "name": "Bar",
   "position": [
    0,
    0.35,
    0
   ],
   "scale": [
    0.5,
    0.15,
    0.15
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#F03030"
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Post",
   "position": [
    0,
    0.35,
    0
   ],
   "scale": [
    0.15,
    0.5,
    0.15
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#F03030"
     },
     "castShadows": true
    }
   ]
  }
 ]
}
