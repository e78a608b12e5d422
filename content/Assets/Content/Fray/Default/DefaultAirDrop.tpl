{
  "name": "DefaultAirDrop"
}
