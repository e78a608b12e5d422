{
 "name": "SettingsScreen",
 "transform": "RectTransform",
 "components": [
  {
   "type": "Canvas",
   "ReferenceWidth": 720,
   "SortingOrder": 20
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
      0.12,
      0.1,
      0.16,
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
     -70
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 52,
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
   "name": "SoundLabel",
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
     -160
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 30,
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
  },
  {
   "name": "Sound",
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
     420,
     30
    ],
    "AnchoredPosition": [
     0,
     -220
    ]
   },
   "components": [
    {
     "type": "UIImage",
     "Color": [
      0.3,
      0.3,
      0.35,
      1
     ]
    },
    {
     "type": "UISlider",
     "FillRect": "Sound/Fill",
     "HandleRect": "Sound/Handle"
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
       "Color": [
        0.95,
        0.6,
        0.2,
        1
       ],
       "RaycastTarget": false
      }
     ]
    },
    {
     "name": "Handle",
     "transform": "RectTransform",
     "transformFields": {
      "SizeDelta": [
       36,
       50
      ]
     },
     "components": [
      {
       "type": "UIImage",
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
   "name": "MusicLabel",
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
     -280
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 30,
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
  },
  {
   "name": "Music",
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
     420,
     30
    ],
    "AnchoredPosition": [
     0,
     -340
    ]
   },
   "components": [
    {
     "type": "UIImage",
     "Color": [
      0.3,
      0.3,
      0.35,
      1
     ]
    },
    {
     "type": "UISlider",
     "FillRect": "Music/Fill",
     "HandleRect": "Music/Handle"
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
       "Color": [
        0.95,
        0.6,
        0.2,
        1
       ],
       "RaycastTarget": false
      }
     ]
    },
    {
     "name": "Handle",
     "transform": "RectTransform",
     "transformFields": {
      "SizeDelta": [
       36,
       50
      ]
     },
     "components": [
      {
       "type": "UIImage",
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
   "name": "Fps30Label",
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
     60
    ],
    "AnchoredPosition": [
     -80,
     -420
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 30,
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
   "name": "Fps30",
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
     140,
     60
    ],
    "AnchoredPosition": [
     250,
     -420
    ]
   },
   "components": [
    {
     "type": "UIImage",
     "Color": [
      0.3,
      0.3,
      0.35,
      1
     ]
    },
    {
     "type": "UIToggle",
     "Graphic": "Fps30/Check"
    }
   ],
   "children": [
    {
     "name": "Check",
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
       -8,
       -8
      ]
     },
     "components": [
      {
       "type": "UIImage",
       "Color": [
        0.2,
        0.7,
        0.35,
        1
       ],
       "RaycastTarget": false
      }
     ]
    },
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
       "text": "",
       "FontSize": 28,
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
   "name": "QualityLabel",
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
     -500
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 30,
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
  },
  {
   "name": "Quality",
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
     70
    ],
    "AnchoredPosition": [
     0,
     -560
    ]
   },
   "components": [
    {
     "type": "UIHorizontalLayoutGroup",
     "Spacing": 12,
     "ChildAlignment": "MiddleCenter",
     "ChildControlWidth": false,
     "ChildControlHeight": false,
     "ChildForceExpandWidth": false,
     "ChildForceExpandHeight": false
    }
   ],
   "children": [
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "QualityLow"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "QualityMid"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "QualityHigh"
    }
   ]
  },
  {
   "name": "LanguageLabel",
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
     -650
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 30,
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
  },
  {
   "name": "Languages",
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
     260
    ],
    "AnchoredPosition": [
     0,
     -700
    ],
    "Pivot": [
     0.5,
     1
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
     "name": "Language_en_US"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Language_zh_CN"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Language_ar_AE"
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
     90
    ],
    "AnchoredPosition": [
     0,
     120
    ],
    "Pivot": [
     0.5,
     0
    ]
   },
   "components": [
    {
     "type": "UIVerticalLayoutGroup",
     "Spacing": 14,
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
     "name": "Back"
    }
   ]
  }
 ]
}
