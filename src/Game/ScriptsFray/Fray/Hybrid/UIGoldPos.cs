// Marks the gold counter of the battle HUD: drop items fly to the ground point under it.
using Fray.Engine.Scene;

namespace Fray;

public sealed class UIGoldPos : Component
{
    public static Transform? Inst { get; private set; }

    protected override void Awake() => Inst = Transform;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Inst, Transform)) Inst = null;
    }
}

/// <summary>Marks the material counter of the battle HUD.</summary>
public sealed class UIMaterialPos : Component
{
    public static Transform? Inst { get; private set; }

    protected override void Awake() => Inst = Transform;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Inst, Transform)) Inst = null;
    }
}
