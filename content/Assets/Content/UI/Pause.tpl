{
 "name": "PauseScreen",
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
      0,
      0,
      0,
      0.7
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
     -260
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
     260
    ],
    "AnchoredPosition": [
     0,
     -380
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
   "name": "Lines",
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
     300
    ],
    "AnchoredPosition": [
     0,
     -650
    ],
    "Pivot": [
     0.5,
     1
    ]
   },
   "components": [
    {
     "type": "UIVerticalLayoutGroup",
     "Spacing": 6,
     "ChildAlignment": "UpperCenter",
     "ChildControlWidth": false,
     "ChildControlHeight": false,
     "ChildForceExpandWidth": false,
     "ChildForceExpandHeight": false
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
     158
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
     "name": "Resume"
    },
    {
     "template": "UI/Parts/Button.tpl",
     "name": "Leave"
    }
   ]
  }
 ]
}
