{
 "name": "PlayerMove",
 "components": [
  {
   "type": "LocalPlayerController"
  }
 ],
 "children": [
  {
   "name": "Core",
   "position": [
    0,
    0.8,
    0
   ],
   "scale": [
    0.9,
    0.8,
    0.9
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Capsule",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#2060C0",
      "colors": {
       "_EmissionColor": "#4080FF"
      },
      "floats": {
       "_EmissionPower": 2
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Ring",
   "position": [
    0,
    0.05,
    0
   ],
   "scale": [
    1.6,
    0.03,
    1.6
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cylinder",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#80C0FF",
      "colors": {
       "_EmissionColor": "#80C0FF"
      },
      "floats": {
       "_EmissionPower": 3
      }
     },
     "castShadows": false
    }
   ]
  },
  {
   "name": "Visor",
   "position": [
    0,
    1.2,
    0.38
   ],
   "scale": [
    0.5,
    0.15,
    0.1
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#E0F0FF",
      "colors": {
       "_EmissionColor": "#E0F0FF"
      },
      "floats": {
       "_EmissionPower": 4
      }
     },
     "castShadows": true
    }
   ]
  }
 ]
}
