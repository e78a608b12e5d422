{
 "name": "MissionCanvas",
 "transform": "RectTransform",
 "components": [
  {
   "type": "Canvas",
   "ReferenceWidth": 720,
   "SortingOrder": 5
  }
 ]
}
