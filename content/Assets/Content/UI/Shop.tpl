{
 "name": "ShopScreen",
 "transform": "RectTransform",
 "components": [
  {
   "type": "Canvas",
   "ReferenceWidth": 720,
   "SortingOrder": 30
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
      0.08,
      0.1,
      0.06,
      0.92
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
     100
    ],
    "AnchoredPosition": [
     0,
     -110
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 64,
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
   "name": "Body",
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
     640,
     110
    ],
    "AnchoredPosition": [
     0,
     -230
    ]
   },
   "components": [
    {
     "type": "UIText",
     "FontName": "NeedTranslate",
     "FontSize": 30,
     "Alignment": "MiddleCenter",
     "Color": [
      0.9,
      0.9,
      0.9,
      1
     ],
     "RaycastTarget": false,
     "HorizontalOverflow": "Wrap"
    }
   ]
  },
  {
   "name": "Items",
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
     492
    ],
    "AnchoredPosition": [
     0,
     -300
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
     "name": "Item1"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Item2"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Item3"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Item4"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Item5"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Item6"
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
     72
    ],
    "AnchoredPosition": [
     0,
     90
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
     "name": "NextWave"
    }
   ]
  }
 ]
}
