{
  "name": "LoadingEffect",
  "transform": "RectTransform",
  "components": [
    { "type": "Canvas", "ReferenceWidth": 720, "SortingOrder": 900 },
    { "type": "UIGraphicRaycaster" },
    { "type": "ScreenTransition", "shutters": [ "Top", "Bottom" ] },
    { "type": "UILoadingEffect", "animator": "" }
  ],
  "children": [
    {
      "name": "Top",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0, 0.5], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
      "components": [ { "type": "UIImage", "Type": "Filled", "FillMethod": "Vertical", "FillOrigin": 1, "FillAmount": 0, "Color": [0.05, 0.05, 0.08, 1] } ]
    },
    {
      "name": "Bottom",
      "transform": "RectTransform",
      "transformFields": { "AnchorMin": [0, 0], "AnchorMax": [1, 0.5], "SizeDelta": [0, 0] },
      "components": [ { "type": "UIImage", "Type": "Filled", "FillMethod": "Vertical", "FillOrigin": 0, "FillAmount": 0, "Color": [0.05, 0.05, 0.08, 1] } ]
    }
  ]
}
