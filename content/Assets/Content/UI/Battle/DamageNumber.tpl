{
 "name": "DamageNumber",
 "children": [
  {
   "name": "Glyph",
   "scale": [
    0.6,
    0.8,
    0.05
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#FFFFFF",
      "floats": {
       "_Tile": 0
      }
     },
     "castShadows": false
    }
   ],
   "rotation": [
    180,
    0,
    0
   ]
  }
 ]
}
