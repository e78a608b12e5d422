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
      "colors": {
       "_EmissionColor": "#FFFFFF"
      },
      "floats": {
       "_EmissionPower": 3,
       "_Tile": 0
      }
     },
     "castShadows": false
    }
   ]
  }
 ]
}
