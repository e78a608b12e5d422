{
 "name": "Line",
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
   640,
   40
  ],
  "AnchoredPosition": [
   0,
   0
  ]
 },
 "components": [
  {
   "type": "UIText",
   "FontName": "NeedTranslate",
   "FontSize": 28,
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
}
