{
 "name": "BulletMonster",
 "children": [
  {
   "name": "Shot",
   "position": [
    0,
    0,
    0
   ],
   "scale": 0.35,
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Sphere",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#FF5020",
      "colors": {
       "_EmissionColor": "#FF5020"
      },
      "floats": {
       "_EmissionPower": 5
      }
     },
     "castShadows": false
    }
   ]
  }
 ]
}
