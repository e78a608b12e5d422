{
  "name": "Monster_Boss"
}
