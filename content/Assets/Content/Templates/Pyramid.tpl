{
  "name": "Pyramid",
  "scale": [1.6, 1.6, 1.6],
  "components": [
    { "type": "MeshRenderer", "model": "Models/Pyramid.obj", "mesh": "Cube",
      "sharedMaterial": { "name": "Violet", "color": "#A050D0" } }
  ]
}
