{
 "name": "Rifle",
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
    0.45
   ],
   "scale": [
    0.12,
    0.12,
    0.9
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#303030"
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
    0.9
   ]
  },
  {
   "name": "Grip",
   "position": [
    0,
    -0.05,
    0.54
   ]
  },
  {
   "name": "Stock",
   "position": [
    0,
    -0.05,
    -0.1
   ],
   "scale": [
    0.1,
    0.18,
    0.3
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#5A3A20"
     },
     "castShadows": true
    }
   ]
  }
 ]
}
