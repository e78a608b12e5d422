{
 "name": "MissionCanvas",
 "transform": "RectTransform",
 "components": [
  {
   "type": "Canvas",
   "RenderMode": "WorldSpace",
   "SortingOrder": 5
  }
 ]
}
