{
 "name": "DamageNumber",
 "children": [
  {
   "name": "Glyph",
   "scale": [
    0.7,
    1,
    0.8
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Quad",
     "sharedMaterial": {
      "shader": "Unlit",
      "color": "#FFFFFF",
      "floats": {
       "_Tile": 0
      }
     },
     "castShadows": false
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
