{
  "name": "PlayerHud",
  "transform": "RectTransform",
  "transformFields": { "SizeDelta": [200, 40] },
  "components": [ { "type": "PlayerHud", "towerRoot": "Tower", "normalRoot": "Normal", "wallHp": "Tower/Hp", "arrow": "Normal/Arrow" } ],
  "children": [
    {
      "name": "Tower",
      "transform": "RectTransform",
      "transformFields": { "SizeDelta": [200, 16], "AnchoredPosition": [0, 160] },
      "children": [
        {
          "name": "Hp",
          "transform": "RectTransform",
          "transformFields": { "SizeDelta": [200, 16] },
          "components": [ { "type": "UISlider", "FillRect": "Tower/Hp/Fill" } ],
          "children": [
            {
              "name": "Fill",
              "transform": "RectTransform",
              "transformFields": { "SizeDelta": [196, 12] },
              "components": [ { "type": "UIImage", "Color": [0.9, 0.25, 0.25, 1], "RaycastTarget": false } ]
            }
          ]
        }
      ]
    },
    {
      "name": "Normal",
      "transform": "RectTransform",
      "children": [
        {
          "name": "Arrow",
          "transform": "RectTransform",
          "transformFields": { "SizeDelta": [30, 30] },
          "components": [ { "type": "UIImage", "Color": [1, 1, 1, 0.8], "RaycastTarget": false } ]
        }
      ]
    }
  ]
}
