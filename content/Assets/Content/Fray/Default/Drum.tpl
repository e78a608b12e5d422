{
  "name": "Drum"
}
