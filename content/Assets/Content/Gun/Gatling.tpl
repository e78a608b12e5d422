{
 "name": "Gatling",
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
    0.5
   ],
   "scale": [
    0.2,
    0.2,
    1.0
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#6A2A7A",
      "colors": {
       "_EmissionColor": "#C040FF"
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
    1.0
   ]
  },
  {
   "name": "Grip",
   "position": [
    0,
    -0.05,
    0.6
   ]
  },
  {
   "name": "Barrels",
   "position": [
    0,
    0,
    0.6
   ],
   "scale": [
    0.22,
    0.4,
    0.22
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cylinder",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#2A2A2A"
     },
     "castShadows": true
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
