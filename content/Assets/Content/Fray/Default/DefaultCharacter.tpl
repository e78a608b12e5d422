{
  "name": "DefaultCharacter"
}
