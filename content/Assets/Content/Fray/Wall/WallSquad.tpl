{
 "name": "WallSquad",
 "components": [
  {
   "type": "LocalPlayerController",
   "slots": [
    "Slots/Slot0",
    "Slots/Slot1",
    "Slots/Slot2",
    "Slots/Slot3",
    "Slots/Slot4"
   ]
  }
 ],
 "children": [
  {
   "name": "Stones",
   "position": [
    0,
    0.6,
    0
   ],
   "scale": [
    10,
    1.2,
    0.8
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#9A8A70",
      "floats": {
       "_HpPercent": 1
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Walk",
   "position": [
    0,
    0.9,
    -0.5
   ],
   "scale": [
    10,
    0.1,
    0.6
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#7A6A50",
      "floats": {
       "_HpPercent": 1
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Merlon0",
   "position": [
    4.5,
    1.45,
    0.25
   ],
   "scale": [
    0.8,
    0.5,
    0.35
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#B0A080",
      "floats": {
       "_HpPercent": 1
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Merlon1",
   "position": [
    3.0,
    1.45,
    0.25
   ],
   "scale": [
    0.8,
    0.5,
    0.35
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#B0A080",
      "floats": {
       "_HpPercent": 1
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Merlon2",
   "position": [
    1.5,
    1.45,
    0.25
   ],
   "scale": [
    0.8,
    0.5,
    0.35
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#B0A080",
      "floats": {
       "_HpPercent": 1
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Merlon3",
   "position": [
    0,
    1.45,
    0.25
   ],
   "scale": [
    0.8,
    0.5,
    0.35
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#B0A080",
      "floats": {
       "_HpPercent": 1
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Merlon4",
   "position": [
    -1.5,
    1.45,
    0.25
   ],
   "scale": [
    0.8,
    0.5,
    0.35
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#B0A080",
      "floats": {
       "_HpPercent": 1
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Merlon5",
   "position": [
    -3.0,
    1.45,
    0.25
   ],
   "scale": [
    0.8,
    0.5,
    0.35
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#B0A080",
      "floats": {
       "_HpPercent": 1
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Merlon6",
   "position": [
    -4.5,
    1.45,
    0.25
   ],
   "scale": [
    0.8,
    0.5,
    0.35
   ],
   "components": [
    {
     "type": "MeshRenderer",
     "mesh": "Cube",
     "sharedMaterial": {
      "shader": "Lit",
      "color": "#B0A080",
      "floats": {
       "_HpPercent": 1
      }
     },
     "castShadows": true
    }
   ]
  },
  {
   "name": "Slots",
   "position": [
    0,
    0,
    0
   ],
   "children": [
    {
     "name": "Slot0",
     "position": [
      -3.2,
      0.95,
      -0.6
     ]
    },
    {
     "name": "Slot1",
     "position": [
      -1.6,
      0.95,
      -0.6
     ]
    },
    {
     "name": "Slot2",
     "position": [
      0,
      0.95,
      -0.6
     ]
    },
    {
     "name": "Slot3",
     "position": [
      1.6,
      0.95,
      -0.6
     ]
    },
    {
     "name": "Slot4",
     "position": [
      3.2,
      0.95,
      -0.6
     ]
    }
   ]
  }
 ]
}