{
 "name": "Splitter",
 "components": [
  {
   "type": "GunController",
   "muzzle": "Muzzle",
   "grip": "Grip"
  }
 ],
 "children": [
  {
   "name": "Barrel",
   "position": [
    0,
    0,
    0.35
   ],
   "scale": [
    0.16,
    0.16,
    0.7
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#207070",
      "colors": {
       "_EmissionColor": "#40FFD0"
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
    0.7
   ]
  },
  {
   "name": "Grip",
   "position": [
    0,
    -0.05,
    0.42
   ]
  }
 ]
}
