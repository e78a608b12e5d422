{
  "name": "MapPillar",
  "components": [
    {
      "type": "BoxColliderAuthoring",
      "center": [
        0,
        1.5,
        0
      ],
      "size": [
        1,
        3,
        1
      ],
      "belongsTo": 32
    }
  ],
  "children": [
    {
      "template": "Fray/Map/MapPillarView.tpl",
      "name": "View"
    }
  ]
}
