{
  "name": "DefaultLocalPlayer"
}
