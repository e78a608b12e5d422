{
 "name": "EventSystem",
 "components": [
  {
   "type": "EventSystem"
  }
 ]
}
