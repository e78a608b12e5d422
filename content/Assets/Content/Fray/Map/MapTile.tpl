{
  "name": "MapTile",
  "components": [
    {
      "type": "BoxColliderAuthoring",
      "center": [
        0,
        -0.5,
        0
      ],
      "size": [
        20,
        1,
        20
      ],
      "belongsTo": 16
    }
  ],
  "children": [
    {
      "template": "Fray/Map/MapTileView.tpl",
      "name": "View"
    }
  ]
}
