{
  "name": "TitleScreen",
  "transform": "RectTransform",
  "components": [
    { "type": "Canvas", "ReferenceWidth": 720, "SortingOrder": 10 },
    { "type": "UIGraphicRaycaster" },
    { "type": "UIWidget" }
  ],
  "children": [
    {
      "name": "Title",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0.5, 1], "AnchorMax": [0.5, 1], "SizeDelta": [680, 160], "AnchoredPosition": [0, -220] },
      "components": [ { "type": "UIText", "text": "FRAY", "FontSize": 120, "Alignment": "MiddleCenter", "Color": [1, 0.82, 0.4, 1], "RaycastTarget": false } ]
    },
    {
      "name": "Subtitle",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0.5, 1], "AnchorMax": [0.5, 1], "SizeDelta": [680, 60], "AnchoredPosition": [0, -360] },
      "components": [ { "type": "UIText", "text": "survivor shooter", "FontSize": 40, "Alignment": "MiddleCenter", "Color": [0.91, 0.91, 0.91, 1], "RaycastTarget": false } ]
    },
    {
      "name": "SubtitleArabic",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0.5, 1], "AnchorMax": [0.5, 1], "SizeDelta": [680, 90], "AnchoredPosition": [0, -1000] },
      "components": [ { "type": "UIText", "FontName": "NotoSansArabic", "useArabic": true, "FontSize": 64, "Alignment": "MiddleCenter", "Color": [0.6, 1, 0.7, 1], "RaycastTarget": false } ]
    },
    {
      "name": "Prompt",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0.5, 1], "AnchorMax": [0.5, 1], "SizeDelta": [680, 70], "AnchoredPosition": [0, -900] },
      "components": [ { "type": "UIText", "text": "Tap to start", "FontSize": 44, "Alignment": "MiddleCenter", "Color": [1, 1, 1, 1], "RaycastTarget": false } ]
    },
    {
      "name": "Build",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "SizeDelta": [680, 40], "AnchoredPosition": [0, 80] },
      "components": [ { "type": "UIText", "FontSize": 24, "Alignment": "MiddleCenter", "Color": [0.6, 0.63, 0.65, 1], "RaycastTarget": false } ]
    }
  ]
}
