{
  "name": "CharacterHud",
  "transform": "RectTransform",
  "transformFields": { "SizeDelta": [120, 40] },
  "components": [
    { "type": "CharacterHud", "clipRoot": "Clip", "clipHot": "Clip/Hot", "clipNormal": "Clip/Normal", "clipInfo": "Clip/Info",
      "clipBar": "Clip/Normal/Bar", "clipHotBar": "Clip/Hot/Bar", "clipText": "Clip/Info/Text" }
  ],
  "children": [
    {
      "name": "Clip",
      "transform": "RectTransform",
      "transformFields": { "SizeDelta": [120, 40], "AnchoredPosition": [0, 250] },
      "children": [
        {
          "name": "Normal",
          "transform": "RectTransform",
          "transformFields": { "SizeDelta": [110, 12] },
          "components": [ { "type": "UIImage", "Color": [0, 0, 0, 0.55], "RaycastTarget": false } ],
          "children": [
            {
              "name": "Bar",
              "transform": "RectTransform",
              "transformFields": { "SizeDelta": [106, 8] },
              "components": [ { "type": "UIImage", "Type": "Filled", "FillMethod": "Horizontal", "Color": [1, 0.85, 0.3, 1], "RaycastTarget": false } ]
            }
          ]
        },
        {
          "name": "Hot",
          "transform": "RectTransform",
          "transformFields": { "SizeDelta": [110, 12] },
          "active": false,
          "components": [ { "type": "UIImage", "Color": [0, 0, 0, 0.55], "RaycastTarget": false } ],
          "children": [
            {
              "name": "Bar",
              "transform": "RectTransform",
              "transformFields": { "SizeDelta": [106, 8] },
              "components": [ { "type": "UIImage", "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 0, "Color": [1, 0.35, 0.15, 1], "RaycastTarget": false } ]
            }
          ]
        },
        {
          "name": "Info",
          "transform": "RectTransform",
          "transformFields": { "SizeDelta": [120, 26], "AnchoredPosition": [0, 20] },
          "children": [
            {
              "name": "Text",
              "transform": "RectTransform",
              "transformFields": { "SizeDelta": [120, 26] },
              "components": [ { "type": "UIText", "FontSize": 22, "Alignment": "MiddleCenter", "Color": [1, 1, 1, 1], "RaycastTarget": false } ]
            }
          ]
        }
      ]
    }
  ]
}
