{
  "name": "Crate",
  "position": [0, 0.5, 0],
  "components": [
    { "type": "MeshRenderer", "mesh": "Cube", "sharedMaterial": "Materials/Crate.mat" }
  ]
}
