{
  "name": "MapCrate",
  "components": [
    { "type": "BoxColliderAuthoring", "center": [0, 0.75, 0], "size": [1.5, 1.5, 1.5], "belongsTo": 32 }
  ],
  "children": [
    {
      "name": "Mesh",
      "position": [0, 0.75, 0],
      "scale": 1.5,
      "components": [ { "type": "MeshRenderer", "mesh": "Cube", "sharedMaterial": "Materials/Crate.mat" } ]
    }
  ]
}
