{
  "name": "AirBoxHud",
  "transform": "RectTransform",
  "transformFields": { "SizeDelta": [140, 60] },
  "components": [ { "type": "AirBoxHud", "timeTxt": "Panel/Time", "slider": "Panel/Hp/Bar", "guideEffect": "Guide" } ],
  "children": [
    {
      "name": "Panel",
      "transform": "RectTransform",
      "transformFields": { "SizeDelta": [140, 60], "AnchoredPosition": [0, 220] },
      "children": [
        {
          "name": "Time",
          "transform": "RectTransform",
          "transformFields": { "SizeDelta": [140, 36], "AnchoredPosition": [0, 20] },
          "components": [ { "type": "UIText", "FontSize": 32, "Alignment": "MiddleCenter", "Color": [0.55, 0.9, 1, 1], "RaycastTarget": false } ]
        },
        {
          "name": "Hp",
          "transform": "RectTransform",
          "transformFields": { "SizeDelta": [120, 12] },
          "components": [ { "type": "UIImage", "Color": [0, 0, 0, 0.55], "RaycastTarget": false } ],
          "children": [
            {
              "name": "Bar",
              "transform": "RectTransform",
              "transformFields": { "SizeDelta": [116, 8] },
              "components": [ { "type": "UIImage", "Type": "Filled", "FillMethod": "Horizontal", "Color": [0.3, 0.85, 1, 1], "RaycastTarget": false } ]
            }
          ]
        }
      ]
    },
    {
      "name": "Guide",
      "transform": "RectTransform",
      "transformFields": { "SizeDelta": [40, 40], "AnchoredPosition": [0, 290] },
      "active": false,
      "components": [ { "type": "UIImage", "Color": [1, 1, 0.3, 0.9], "RaycastTarget": false } ]
    }
  ]
}
