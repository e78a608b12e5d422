{
 "name": "SmallButton",
 "transform": "RectTransform",
 "transformFields": {
  "AnchorMin": [
   0.5,
   0.5
  ],
  "AnchorMax": [
   0.5,
   0.5
  ],
  "SizeDelta": [
   200,
   64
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
    0.2,
    0.36,
    0.6,
    1
   ]
  },
  {
   "type": "UIButton",
   "clickScale": true
  }
 ],
 "children": [
  {
   "name": "Focus",
   "transform": "RectTransform",
   "transformFields": {
    "AnchorMin": [
     0,
     0.5
    ],
    "AnchorMax": [
     0,
     0.5
    ],
    "SizeDelta": [
     14,
     64
    ],
    "AnchoredPosition": [
     -14,
     0
    ]
   },
   "components": [
    {
     "type": "UIImage",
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
}
