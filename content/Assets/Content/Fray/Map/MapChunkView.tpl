{
  "name": "MapChunkView",
  "children": [
    {
      "template": "Fray/Map/MapTileView.tpl",
      "name": "Tile"
    },
    {
      "template": "Fray/Map/MapCrateView.tpl",
      "name": "Crate 1",
      "position": [
        -5,
        0,
        -6
      ]
    },
    {
      "template": "Fray/Map/MapCrateView.tpl",
      "name": "Crate 2",
      "position": [
        4,
        0,
        -8.5
      ],
      "rotation": [
        0,
        30,
        0
      ]
    },
    {
      "template": "Fray/Map/MapCrateView.tpl",
      "name": "Crate 3",
      "position": [
        7,
        0,
        -5.5
      ],
      "rotation": [
        0,
        15,
        0
      ]
    },
    {
      "template": "Fray/Map/MapPillarView.tpl",
      "name": "Pillar 1",
      "position": [
        8.5,
        0,
        -8
      ]
    },
    {
      "template": "Fray/Map/MapPillarView.tpl",
      "name": "Pillar 2",
      "position": [
        -8,
        0,
        -7.5
      ]
    }
  ]
}
