// Shared materials and shaders that a scene hands to the widgets and views; the last one created is the one used.
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class InternalResource : Component
{
    public static InternalResource? Inst { get; private set; }

    public Material? uiDefault;
    public Material? uiGray;
    /// <summary>Shader name for monster models shown in the interface.</summary>
    public string? UIMonster;
    public Material? matRim;
    /// <summary>Shader name: lit without shadows, for monster views.</summary>
    public string? LitNoShadow;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        // A destroyed instance would hand out materials of an unloaded scene.
        if (ReferenceEquals(Inst, this)) Inst = null;
    }
}
