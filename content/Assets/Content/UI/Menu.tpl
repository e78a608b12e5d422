{
 "name": "MenuScreen",
 "transform": "RectTransform",
 "components": [
  {
   "type": "Canvas",
   "ReferenceWidth": 720,
   "SortingOrder": 10
  },
  {
   "type": "UIGraphicRaycaster"
  },
  {
   "type": "UIWidget"
  }
 ],
 "children": [
  {
   "name": "Background",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0,
     0
    ],
    "AnchorMax": [
     1,
     1
    ],
    "SizeDelta": [
     0,
     0
    ]
   },
   "components": [
    {
     "type": "UIImage",
     "Color": [
      0.1,
      0.12,
      0.18,
      1
     ]
    }
   ]
  },
  {
   "name": "Title",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0.5,
     1
    ],
    "AnchorMax": [
     0.5,
     1
    ],
    "SizeDelta": [
     680,
     80
    ],
    "AnchoredPosition": [
     0,
     -60
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 56,
     "Alignment": "MiddleCenter",
     "Color": [
      1,
      0.82,
      0.4,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "MissionsLabel",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0.5,
     1
    ],
    "AnchorMax": [
     0.5,
     1
    ],
    "SizeDelta": [
     680,
     40
    ],
    "AnchoredPosition": [
     0,
     -125
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 30,
     "Alignment": "MiddleCenter",
     "Color": [
      0.7,
      0.75,
      0.8,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "Missions",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0.5,
     1
    ],
    "AnchorMax": [
     0.5,
     1
    ],
    "SizeDelta": [
     600,
     392
    ],
    "AnchoredPosition": [
     0,
     -150
    ],
    "Pivot": [
     0.5,
     1
    ]
   },
   "components": [
    {
     "type": "UIVerticalLayoutGroup",
     "Spacing": 8,
     "ChildAlignment": "UpperCenter",
     "ChildControlWidth": false,
     "ChildControlHeight": false,
     "ChildForceExpandWidth": false,
     "ChildForceExpandHeight": false
    }
   ],
   "children": [
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Mission1"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Mission2"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Mission3"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Mission4"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Mission5"
    }
   ]
  },
  {
   "name": "ModesLabel",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0.5,
     1
    ],
    "AnchorMax": [
     0.5,
     1
    ],
    "SizeDelta": [
     680,
     40
    ],
    "AnchoredPosition": [
     0,
     -570
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 30,
     "Alignment": "MiddleCenter",
     "Color": [
      0.7,
      0.75,
      0.8,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "Modes",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0.5,
     1
    ],
    "AnchorMax": [
     0.5,
     1
    ],
    "SizeDelta": [
     660,
     216
    ],
    "AnchoredPosition": [
     0,
     -595
    ],
    "Pivot": [
     0.5,
     1
    ]
   },
   "components": [
    {
     "type": "UIGridLayoutGroup",
     "CellSize": [
      320,
      64
     ],
     "Spacing": [
      12,
      12
     ],
     "Constraint": "FixedColumnCount",
     "ConstraintCount": 2,
     "ChildAlignment": "UpperCenter"
    }
   ],
   "children": [
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "ModeNormal"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "ModeEndless"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "ModeKillMatch"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "ModeDailyMission"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "ModeEndlessSurvivor"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "ModeSurvivalChallenge"
    }
   ]
  },
  {
   "name": "Info",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0.5,
     1
    ],
    "AnchorMax": [
     0.5,
     1
    ],
    "SizeDelta": [
     680,
     90
    ],
    "AnchoredPosition": [
     0,
     -870
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 28,
     "Alignment": "MiddleCenter",
     "Color": [
      0.85,
      0.85,
      0.85,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "Best",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0.5,
     1
    ],
    "AnchorMax": [
     0.5,
     1
    ],
    "SizeDelta": [
     680,
     40
    ],
    "AnchoredPosition": [
     0,
     -945
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 26,
     "Alignment": "MiddleCenter",
     "Color": [
      0.6,
      1,
      0.7,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "Actions",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0.5,
     0
    ],
    "AnchorMax": [
     0.5,
     0
    ],
    "SizeDelta": [
     600,
     240
    ],
    "AnchoredPosition": [
     0,
     36
    ],
    "Pivot": [
     0.5,
     0
    ]
   },
   "components": [
    {
     "type": "UIVerticalLayoutGroup",
     "Spacing": 12,
     "ChildAlignment": "UpperCenter",
     "ChildControlWidth": false,
     "ChildControlHeight": false,
     "ChildForceExpandWidth": false,
     "ChildForceExpandHeight": false
    }
   ],
   "children": [
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Start"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Squad"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Settings"
    }
   ]
  }
 ]
}
