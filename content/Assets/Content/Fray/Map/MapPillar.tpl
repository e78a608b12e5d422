{
  "name": "MapPillar",
  "components": [
    { "type": "BoxColliderAuthoring", "center": [0, 1.5, 0], "size": [1, 3, 1], "belongsTo": 32 }
  ],
  "children": [
    {
      "name": "Mesh",
      "position": [0, 1.5, 0],
      "scale": [1, 3, 1],
      "components": [ { "type": "MeshRenderer", "mesh": "Cylinder", "sharedMaterial": "Materials/Pillar.mat" } ]
    }
  ]
}
