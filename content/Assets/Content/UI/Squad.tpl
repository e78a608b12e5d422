{
 "name": "SquadScreen",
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
   "name": "TopBackground",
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
     100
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
      0.1,
      0.14,
      0.14,
      1
     ]
    }
   ]
  },
  {
   "name": "BottomBackground",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0,
     0
    ],
    "AnchorMax": [
     1,
     0
    ],
    "Pivot": [
     0.5,
     0
    ],
    "SizeDelta": [
     0,
     880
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
      0.1,
      0.14,
      0.14,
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
     -50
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
   "name": "Heroes",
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
     64
    ],
    "AnchoredPosition": [
     0,
     -410
    ],
    "Pivot": [
     0.5,
     1
    ]
   },
   "components": [
    {
     "type": "UIHorizontalLayoutGroup",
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
     "template": "UI/Parts/SmallButton.tpl",
     "name": "Hero1"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "Hero2"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "Hero3"
    }
   ]
  },
  {
   "name": "Help",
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
     72
    ],
    "AnchoredPosition": [
     0,
     -516
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 22,
     "Alignment": "MiddleCenter",
     "Color": [
      0.8,
      0.82,
      0.86,
      1
     ],
     "RaycastTarget": false
    }
   ]
  },
  {
   "name": "GunsLabel",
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
     -572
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
   "name": "Guns",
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
     204
    ],
    "AnchoredPosition": [
     0,
     -596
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
      60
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
     "name": "Gun1"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "Gun2"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "Gun3"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "Gun4"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "Gun5"
    },
    {
     "template": "UI/Parts/SmallButton.tpl",
     "name": "Gun6"
    }
   ]
  },
  {
   "name": "GunInfo",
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
     100
    ],
    "AnchoredPosition": [
     0,
     -860
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 24,
     "Alignment": "MiddleCenter",
     "Color": [
      1,
      0.85,
      0.45,
      1
     ],
     "RaycastTarget": false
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
     70
    ],
    "AnchoredPosition": [
     0,
     -975
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 22,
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
     "name": "Done"
    }
   ]
  }
 ]
}
