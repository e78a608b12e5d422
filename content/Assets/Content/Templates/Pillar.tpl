{
  "name": "Pillar",
  "components": [
    { "type": "MeshRenderer", "mesh": "Cylinder", "sharedMaterial": "Materials/Pillar.mat" }
  ],
  "scale": [1, 3, 1],
  "children": [
    {
      "name": "Lamp",
      "position": [0, 1.2, 0],
      "scale": [1.2, 0.4, 1.2],
      "components": [
        { "type": "MeshRenderer", "mesh": "Sphere", "sharedMaterial": "Materials/Glow.mat" }
      ]
    }
  ]
}
