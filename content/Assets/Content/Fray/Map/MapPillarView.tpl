{
  "name": "MapPillarView",
  "children": [
    {
      "name": "Mesh",
      "position": [
        0,
        1.5,
        0
      ],
      "scale": [
        1,
        3,
        1
      ],
      "components": [
        {
          "type": "MeshRenderer",
          "mesh": "Cylinder",
          "sharedMaterial": "Materials/Pillar.mat"
        }
      ]
    }
  ]
}
