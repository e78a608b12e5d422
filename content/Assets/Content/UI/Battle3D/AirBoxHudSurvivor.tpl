{
  "name": "AirBoxHudSurvivor",
  "transform": "RectTransform",
  "transformFields": { "SizeDelta": [120, 12] },
  "components": [ { "type": "AirBoxSurvivorHud", "slider": "Back/Bar" } ],
  "children": [
    {
      "name": "Back",
      "transform": "RectTransform",
      "transformFields": { "SizeDelta": [120, 12], "AnchoredPosition": [0, 200] },
      "components": [ { "type": "UIImage", "Color": [0, 0, 0, 0.55], "RaycastTarget": false } ],
      "children": [
        {
          "name": "Bar",
          "transform": "RectTransform",
          "transformFields": { "SizeDelta": [116, 8] },
          "components": [ { "type": "UIImage", "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 0, "Color": [0.4, 1, 0.5, 1], "RaycastTarget": false } ]
        }
      ]
    }
  ]
}
