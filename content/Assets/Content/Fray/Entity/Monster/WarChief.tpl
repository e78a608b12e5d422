{
 "name": "WarChief",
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
     "name": "Torso",
     "position": [
      0,
      0.8,
      0
     ],
     "scale": [
      0.7,
      0.8,
      0.6
     ],
     "components": [
      {
       "type": "MeshRenderer",
       "mesh": "Capsule",
       "sharedMaterial": {
        "shader": "Lit",
        "color": "#702020"
       },
       "castShadows": true
      }
     ]
    },
    {
     "name": "ShoulderL",
     "position": [
      -0.5,
      1.25,
      0
     ],
     "scale": 0.35,
     "components": [
      {
       "type": "MeshRenderer",
       "mesh": "Cube",
       "sharedMaterial": {
        "shader": "Lit",
        "color": "#404040"
       },
       "castShadows": true
      }
     ]
    },
    {
     "name": "ShoulderR",
     "position": [
      0.5,
      1.25,
      0
     ],
     "scale": 0.35,
     "components": [
      {
       "type": "MeshRenderer",
       "mesh": "Cube",
       "sharedMaterial": {
        "shader": "Lit",
        "color": "#404040"
       },
       "castShadows": true
      }
     ]
    },
    {
     "name": "Helm",
     "position": [
      0,
      1.7,
      0
     ],
     "scale": 0.4,
     "components": [
      {
       "type": "MeshRenderer",
       "mesh": "Sphere",
       "sharedMaterial": {
        "shader": "Lit",
        "color": "#B0A060"
       },
       "castShadows": true
      }
     ]
    },
    {
     "name": "Muzzle",
     "position": [
      0,
      1.2,
      0.5
     ]
    }
   ]
  }
 ]
}
