{
 "name": "Pistol",
 "components": [
  {
   "type": "GunController",
   "muzzle": "Muzzle",
   "grip": null
  }
 ],
 "children": [
  {
   "name": "Barrel",
   "position": [
    0,
    0,
    0.2
   ],
   "scale": [
    0.1,
    0.1,
    0.4
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#404858",
      "colors": {
       "_EmissionColor": "#40C0FF"
      },
      "floats": {
       "_EmissionPower": 3
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Muzzle",
   "position": [
    0,
    0,
    0.4
   ]
  }
 ]
}
