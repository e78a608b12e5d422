// A row of rating stars: the first n are shown.
using Fray.Engine.Scene;

namespace Fray;

public sealed class UIStar : Component
{
    /// <summary>The star objects in order, set in the scene.</summary>
    public List<SceneObject> stars = [];

    public void SetStar(int value)
    {
        for (var i = 0; i < stars.Count; i++) ObjectHelper.SetActiveSafe(stars[i], i < value);
    }

    public void SetActive(bool b) => ObjectHelper.SetActiveSafe(SceneObject, b);
}
