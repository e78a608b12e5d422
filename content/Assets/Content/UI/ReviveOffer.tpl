{
  "name": "ReviveOffer",
  "transform": "RectTransform",
  "components": [
    { "type": "Canvas", "ReferenceWidth": 720, "SortingOrder": 20 },
    { "type": "UIGraphicRaycaster" },
    { "type": "UIWidget" }
  ],
  "children": [
    {
      "name": "Panel",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [600, 360], "AnchoredPosition": [0, 0] },
      "components": [ { "type": "UIImage", "Color": [0.08, 0.08, 0.12, 0.92], "RaycastTarget": false } ]
    },
    {
      "name": "Title",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [560, 60], "AnchoredPosition": [0, 120] },
      "components": [ { "type": "UIText", "text": "Defeated", "FontSize": 48, "Alignment": "MiddleCenter", "Color": [1, 0.42, 0.42, 1], "RaycastTarget": false } ]
    },
    {
      "name": "Status",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [560, 40], "AnchoredPosition": [0, 50] },
      "components": [ { "type": "UIText", "text": "Watch an ad to fight on", "FontSize": 28, "Alignment": "MiddleCenter", "Color": [0.91, 0.91, 0.91, 1], "RaycastTarget": false } ]
    },
    {
      "name": "Watch",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [440, 90], "AnchoredPosition": [0, -70] },
      "components": [
        { "type": "UIImage", "Color": [0.2, 0.62, 0.32, 1] },
        { "type": "UIButton" }
      ],
      "children": [
        {
          "name": "Label",
          "transform": "RectTransform",
          "transformFields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
          "components": [ { "type": "UIText", "text": "Revive: watch an ad", "FontSize": 32, "Alignment": "MiddleCenter", "Color": [1, 1, 1, 1], "RaycastTarget": false } ]
        }
      ]
    }
  ]
}
