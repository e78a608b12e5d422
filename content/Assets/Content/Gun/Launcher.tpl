{
 "name": "Launcher",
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
    0.4
   ],
   "scale": [
    0.24,
    0.24,
    0.8
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#4A5A30"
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
    0.8
   ]
  },
  {
   "name": "Grip",
   "position": [
    0,
    -0.05,
    0.48
   ]
  },
  {
   "name": "Drum",
   "position": [
    0,
    0,
    0.25
   ],
   "scale": [
    0.3,
    0.15,
    0.3
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cylinder",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#303820"
     },
     "castShadows": true
    }
   ],
   "rotation": [
    0,
    0,
    90
   ]
  }
 ]
}
