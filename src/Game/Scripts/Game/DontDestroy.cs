// Keeps its scene object alive across scene loads.
using Fray.Engine.Scene;

namespace Fray;

public sealed class DontDestroy : Component
{
    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);
}
