{
  "name": "MapCrateView",
  "children": [
    {
      "name": "Mesh",
      "position": [
        0,
        0.75,
        0
      ],
      "scale": 1.5,
      "components": [
        {
          "type": "MeshRenderer",
          "mesh": "Cube",
          "sharedMaterial": "Materials/Crate.mat"
        }
      ]
    }
  ]
}
