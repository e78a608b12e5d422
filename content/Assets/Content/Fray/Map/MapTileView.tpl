{
  "name": "MapTileView",
  "children": [
    {
      "name": "Mesh",
      "scale": [
        20,
        1,
        20
      ],
      "components": [
        {
          "type": "MeshRenderer",
          "mesh": "Plane",
          "sharedMaterial": "Materials/Ground.mat",
          "castShadows": false
        }
      ]
    },
    {
      "name": "Edge",
      "position": [
        0,
        0.01,
        9.9
      ],
      "scale": [
        20,
        1,
        0.2
      ],
      "components": [
        {
          "type": "MeshRenderer",
          "mesh": "Plane",
          "sharedMaterial": "Materials/Pillar.mat",
          "castShadows": false
        }
      ]
    },
    {
      "name": "Edge",
      "position": [
        9.9,
        0.01,
        0
      ],
      "scale": [
        0.2,
        1,
        20
      ],
      "components": [
        {
          "type": "MeshRenderer",
          "mesh": "Plane",
          "sharedMaterial": "Materials/Pillar.mat",
          "castShadows": false
        }
      ]
    }
  ]
}
