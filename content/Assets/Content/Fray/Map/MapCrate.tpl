{
  "name": "MapCrate",
  "components": [
    {
      "type": "BoxColliderAuthoring",
      "center": [
        0,
        0.75,
        0
      ],
      "size": [
        1.5,
        1.5,
        1.5
      ],
      "belongsTo": 32
    }
  ],
  "children": [
    {
      "template": "Fray/Map/MapCrateView.tpl",
      "name": "View"
    }
  ]
}
