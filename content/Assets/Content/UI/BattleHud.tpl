{
 "name": "BattleHud",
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
   "name": "BandBackground",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0,
     1
    ],
    "AnchorMax": [
     1,
     1
    ],
    "Pivot": [
     0.5,
     1
    ],
    "SizeDelta": [
     0,
     264
    ],
    "AnchoredPosition": [
     0,
     0
    ]
   },
   "components": [
    {
     "type": "UIImage",
     "Color": [
      0.05,
      0.07,
      0.1,
      0.72
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "Wave",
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
     520,
     46
    ],
    "AnchoredPosition": [
     -84,
     -34
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontSize": 32,
     "Alignment": "MiddleLeft",
     "Color": [
      1,
      1,
      1,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "WaveArabic",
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
     520,
     60
    ],
    "AnchoredPosition": [
     0,
     -300
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NotoSansArabic",
     "useArabic": true,
     "FontSize": 40,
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
   "name": "Hp",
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
     250,
     36
    ],
    "AnchoredPosition": [
     -219,
     -84
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontSize": 28,
     "Alignment": "MiddleLeft",
     "Color": [
      1,
      0.42,
      0.42,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "HpBar",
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
     440,
     24
    ],
    "AnchoredPosition": [
     124,
     -84
    ]
   },
   "components": [
    {
     "type": "UIImage",
     "Color": [
      0.22,
      0.08,
      0.08,
      0.95
     ],
     "RaycastTarget": false
    }
   ],
   "children": [
    {
     "name": "Fill",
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
       "Type": "Filled",
       "FillMethod": "Horizontal",
       "FillAmount": 1,
       "Color": [
        0.95,
        0.3,
        0.3,
        1
       ],
       "RaycastTarget": false
      }
     ]
    }
   ]
  },
  {
   "name": "Monsters",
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
     320,
     32
    ],
    "AnchoredPosition": [
     -184,
     -124
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontSize": 26,
     "Alignment": "MiddleLeft",
     "Color": [
      0.91,
      0.91,
      0.91,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "Gold",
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
     320,
     32
    ],
    "AnchoredPosition": [
     -184,
     -156
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "banArabicAlign": true,
     "FontSize": 26,
     "Alignment": "MiddleLeft",
     "Color": [
      1,
      0.85,
      0.3,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "Materials",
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
     320,
     32
    ],
    "AnchoredPosition": [
     -184,
     -188
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "banArabicAlign": true,
     "FontSize": 26,
     "Alignment": "MiddleLeft",
     "Color": [
      0.5,
      0.85,
      1,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "Kills",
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
     320,
     32
    ],
    "AnchoredPosition": [
     -184,
     -220
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "banArabicAlign": true,
     "FontSize": 26,
     "Alignment": "MiddleLeft",
     "Color": [
      0.91,
      0.91,
      0.91,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "DpsTitle",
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
     352,
     30
    ],
    "AnchoredPosition": [
     168,
     -121
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 24,
     "Alignment": "MiddleLeft",
     "Color": [
      1,
      0.6,
      0.3,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "Dps",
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
     352,
     120
    ],
    "AnchoredPosition": [
     168,
     -198
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 22,
     "Alignment": "UpperLeft",
     "Color": [
      0.95,
      0.95,
      0.95,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "PauseButton",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     1,
     1
    ],
    "AnchorMax": [
     1,
     1
    ],
    "SizeDelta": [
     110,
     56
    ],
    "AnchoredPosition": [
     -71,
     -34
    ]
   },
   "components": [
    {
     "type": "UIImage",
     "Color": [
      0.2,
      0.36,
      0.6,
      0.9
     ]
    },
    {
     "type": "UIButton",
     "clickScale": true
    }
   ],
   "children": [
    {
     "name": "Label",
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
       "type": "UIText",
       "FontName": "NeedTranslate",
       "text": "II",
       "FontSize": 32,
       "Alignment": "MiddleCenter",
       "Color": [
        1,
        1,
        1,
        1
       ],
       "RaycastTarget": false
      }
     ]
    }
   ]
  },
  {
   "name": "Event",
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
     680,
     36
    ],
    "AnchoredPosition": [
     0,
     120
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontSize": 24,
     "Alignment": "MiddleCenter",
     "Color": [
      0.6,
      0.63,
      0.65,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "MoveJoy",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0,
     0
    ],
    "AnchorMax": [
     0,
     0
    ],
    "SizeDelta": [
     300,
     300
    ],
    "AnchoredPosition": [
     170,
     300
    ]
   },
   "components": [
    {
     "type": "VirtualMoveJoystick",
     "bg": "MoveJoy/Bg",
     "fore": "MoveJoy/Fore"
    }
   ],
   "children": [
    {
     "name": "Bg",
     "transform": "RectTransform",
     "transformFields": {
      "SizeDelta": [
       150,
       150
      ]
     },
     "components": [
      {
       "type": "UIRawImage",
       "Color": [
        1,
        1,
        1,
        0.22
       ],
       "RaycastTarget": false
      }
     ]
    },
    {
     "name": "Fore",
     "transform": "RectTransform",
     "transformFields": {
      "SizeDelta": [
       64,
       64
      ]
     },
     "components": [
      {
       "type": "UIRawImage",
       "Color": [
        1,
        1,
        1,
        0.6
       ],
       "RaycastTarget": false
      }
     ]
    }
   ]
  },
  {
   "name": "AimJoy",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     1,
     0
    ],
    "AnchorMax": [
     1,
     0
    ],
    "SizeDelta": [
     300,
     300
    ],
    "AnchoredPosition": [
     -170,
     300
    ]
   },
   "components": [
    {
     "type": "VirtualAimJoystick",
     "Icon": "AimJoy/Icon"
    }
   ],
   "children": [
    {
     "name": "Zone",
     "transform": "RectTransform",
     "transformFields": {
      "SizeDelta": [
       150,
       150
      ]
     },
     "components": [
      {
       "type": "UIRawImage",
       "Color": [
        1,
        0.6,
        0.3,
        0.18
       ],
       "RaycastTarget": false
      }
     ]
    },
    {
     "name": "Icon",
     "transform": "RectTransform",
     "transformFields": {
      "SizeDelta": [
       40,
       40
      ]
     },
     "components": [
      {
       "type": "UIImage",
       "Color": [
        1,
        0.4,
        0.2,
        0.9
       ],
       "RaycastTarget": false
      }
     ]
    }
   ]
  }
 ]
}
