{
 "name": "Ranger",
 "components": [
  {
   "type": "Animator",
   "Controller": {
    "Layers": [
     {
      "Name": "Base",
      "Default": "Idle",
      "States": [
       {
        "Name": "Idle",
        "Duration": 1,
        "Loop": true
       },
       {
        "Name": "Shoot",
        "Duration": 0.12,
        "Loop": false,
        "Next": "Idle"
       },
       {
        "Name": "ShootPower",
        "Duration": 0.3,
        "Loop": false,
        "Next": "Idle"
       },
       {
        "Name": "Dead",
        "Duration": 0.6,
        "Loop": false
       }
      ],
      "Transitions": [
       {
        "From": "*",
        "To": "Dead",
        "When": "Dead"
       },
       {
        "From": "Dead",
        "To": "Idle",
        "When": "Dead",
        "Negate": true
       },
       {
        "From": "Idle",
        "To": "Shoot",
        "When": "Shoot"
       },
       {
        "From": "Shoot",
        "To": "Shoot",
        "When": "Shoot"
       },
       {
        "From": "ShootPower",
        "To": "Shoot",
        "When": "Shoot"
       },
       {
        "From": "Idle",
        "To": "ShootPower",
        "When": "ShootPower"
       },
       {
        "From": "Shoot",
        "To": "ShootPower",
        "When": "ShootPower"
       }
      ]
     },
     {
      "Name": "Upper",
      "Default": "Aim",
      "States": [
       {
        "Name": "Aim",
        "Duration": 1,
        "Loop": true
       },
       {
        "Name": "Reload",
        "Duration": 1.2,
        "Loop": false,
        "Tag": "Reloading",
        "Next": "Aim"
       }
      ],
      "Transitions": [
       {
        "From": "Aim",
        "To": "Reload",
        "When": "EnterReload"
       },
       {
        "From": "Reload",
        "To": "Aim",
        "When": "ExitReload"
       }
      ]
     }
    ]
   }
  },
  {
   "type": "CharacterController",
   "rifleSlot": "Body/RifleSlot",
   "pistolSlot": "Body/PistolSlot"
  },
  {
   "type": "StatePose",
   "body": "Body",
   "poses": [
    {
     "State": "Shoot",
     "Scale": {
      "X": 1.05,
      "Y": 0.93,
      "Z": 1.08
     },
     "Tilt": {
      "X": -8,
      "Y": 0,
      "Z": 0
     }
    },
    {
     "State": "ShootPower",
     "Scale": {
      "X": 1.15,
      "Y": 0.85,
      "Z": 1.15
     },
     "Tilt": {
      "X": -14,
      "Y": 0,
      "Z": 0
     }
    },
    {
     "State": "Dead",
     "Tilt": {
      "X": 85,
      "Y": 0,
      "Z": 0
     },
     "Lift": -0.25,
     "Scale": {
      "X": 1,
      "Y": 0.9,
      "Z": 1
     }
    },
    {
     "State": "Reload",
     "Tilt": {
      "X": 18,
      "Y": 0,
      "Z": 10
     }
    }
   ],
   "moveParameter": "InputMagnitude",
   "leanParameter": "InputHorizontal"
  }
 ],
 "children": [
  {
   "name": "Body",
   "position": [
    0,
    0,
    0
   ],
   "children": [
    {
     "name": "Torso",
     "position": [
      0,
      0.75,
      0
     ],
     "scale": [
      0.7,
      0.75,
      0.7
     ],
     "components": [
      {
       "type": "MeshRenderer",
       "mesh": "Capsule",
       "sharedMaterial": {
        "shader": "Lit",
        "color": "#3C8C3C"
       },
       "castShadows": true
      }
     ]
    },
    {
     "name": "Head",
     "position": [
      0,
      1.55,
      0
     ],
     "scale": 0.5,
     "components": [
      {
       "type": "MeshRenderer",
       "mesh": "Sphere",
       "sharedMaterial": {
        "shader": "Lit",
        "color": "#F0C8A0"
       },
       "castShadows": true
      }
     ]
    },
    {
     "name": "Hat",
     "position": [
      0,
      1.85,
      0
     ],
     "scale": [
      0.6,
      0.12,
      0.6
     ],
     "components": [
      {
       "type": "MeshRenderer",
       "mesh": "Cube",
       "sharedMaterial": {
        "shader": "Lit",
        "color": "#2A5A2A"
       },
       "castShadows": true
      }
     ]
    },
    {
     "name": "RifleSlot",
     "position": [
      0.3,
      1.0,
      0.45
     ]
    },
    {
     "name": "PistolSlot",
     "position": [
      0.35,
      1.05,
      0.35
     ]
    }
   ]
  }
 ]
}
