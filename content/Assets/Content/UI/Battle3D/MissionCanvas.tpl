{
 "name": "MissionCanvas",
 "transform": "RectTransform",
 "scale": [0.01, 0.01, 0.01],
 "components": [
  {
   "type": "Canvas",
   "RenderMode": "WorldSpace",
   "SortingOrder": 5
  }
 ]
}
