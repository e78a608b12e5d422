{
 "name": "SlimeKing",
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
        "Name": "Run",
        "Duration": 0.6,
        "Loop": true
       },
       {
        "Name": "Hit",
        "Duration": 0.25,
        "Loop": false,
        "Next": "Idle"
       },
       {
        "Name": "Attack",
        "Duration": 0.5,
        "Loop": false,
        "Next": "Idle"
       },
       {
        "Name": "Skill1",
        "Duration": 0.8,
        "Loop": false,
        "Next": "Idle"
       },
       {
        "Name": "Skill2",
        "Duration": 0.8,
        "Loop": false,
        "Next": "Idle"
       },
       {
        "Name": "Die",
        "Duration": 0.5,
        "Loop": false
       },
       {
        "Name": "Fall",
        "Duration": 0.5,
        "Loop": false
       }
      ]
     }
    ]
   }
  },
  {
   "type": "MonsterAnimatorEnum",
   "List": [
    "Idle",
    "Run",
    "Hit",
    "Attack",
    "Skill1",
    "Skill2",
    "Die",
    "Die",
    "Die",
    "Fall",
    "Fall",
    "Idle",
    "Run",
    "Hit",
    "Attack"
   ]
  },
  {
   "type": "MonsterController",
   "muzzle": "Body/Muzzle",
   "head": null
  },
  {
   "type": "StatePose",
   "body": "Body",
   "poses": [
    {
     "State": "Run",
     "Bob": 0.18
    },
    {
     "State": "Hit",
     "Scale": {
      "X": 1.2,
      "Y": 0.75,
      "Z": 1.2
     },
     "Tilt": {
      "X": -20,
      "Y": 0,
      "Z": 0
     }
    },
    {
     "State": "Attack",
     "Scale": {
      "X": 0.9,
      "Y": 1.1,
      "Z": 1.35
     },
     "Tilt": {
      "X": 25,
      "Y": 0,
      "Z": 0
     }
    },
    {
     "State": "Skill1",
     "Scale": {
      "X": 1.3,
      "Y": 1.3,
      "Z": 1.3
     }
    },
    {
     "State": "Skill2",
     "Scale": {
      "X": 1.3,
      "Y": 0.8,
      "Z": 1.3
     }
    },
    {
     "State": "Die",
     "Tilt": {
      "X": -85,
      "Y": 0,
      "Z": 0
     },
     "Lift": -0.2,
     "Scale": {
      "X": 1,
      "Y": 0.8,
      "Z": 1
     }
    },
    {
     "State": "Fall",
     "Scale": {
      "X": 1.3,
      "Y": 0.2,
      "Z": 1.3
     },
     "Lift": -0.1
    }
   ]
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
     "name": "Blob",
     "position": [
      0,
      0.45,
      0
     ],
     "scale": [
      1.1,
      0.8,
      1.1
     ],
     "components": [
      {
       "type": "MeshRenderer",
       "mesh": "Sphere",
       "sharedMaterial": {
        "shader": "Lit",
        "color": "#3AA030"
       },
       "castShadows": true
      }
     ]
    },
    {
     "name": "Crown",
     "position": [
      0,
      0.95,
      0
     ],
     "scale": [
      0.45,
      0.12,
      0.45
     ],
     "components": [
      {
       "type": "MeshRenderer",
       "mesh": "Cylinder",
       "sharedMaterial": {
        "shader": "Lit",
        "color": "#FFD030",
        "colors": {
         "_EmissionColor": "#FFD030"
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
     "name": "Eye",
     "position": [
      0,
      0.6,
      0.45
     ],
     "scale": 0.2,
     "components": [
      {
       "type": "MeshRenderer",
       "mesh": "Sphere",
       "sharedMaterial": {
        "shader": "Lit",
        "color": "#FFFFFF"
       },
       "castShadows": true
      }
     ]
    },
    {
     "name": "Muzzle",
     "position": [
      0,
      0.5,
      0.6
     ]
    }
   ]
  }
 ]
}
