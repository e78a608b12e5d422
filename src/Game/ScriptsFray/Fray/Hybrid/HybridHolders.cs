// The view holders: managed cleanup components that keep an entity's view on it. They outlive the entity's
// destruction, so the view clean-up of the next late phase still finds the view and releases it.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Scene;

namespace Fray;

public sealed class HybridTransform : ICleanupComponent
{
    public Transform? Value;
    /// <summary>The view's own local scale as loaded; the base sync multiplies it by the entity's scale.</summary>
    public Vector3 TemplateScale = Vector3.One;
    /// <summary>For a view handed out by <see cref="ViewTemplates.Take"/>: the content path it is parked under when its entity ends.</summary>
    public string? ParkPath;
    public bool Dimmed;
}

public sealed class HybridCharacterController : ICleanupComponent
{
    public CharacterController? Value;
    /// <summary>The character's HUD object, when one loaded.</summary>
    public SceneObject? Hud;
}

public sealed class HybridLocalPlayerController : ICleanupComponent
{
    public LocalPlayerController? Value;
    public SceneObject? Hud;
}

public sealed class HybridGunController : ICleanupComponent
{
    public GunController? Value;
}

public sealed class HybridMonsterController : ICleanupComponent
{
    public MonsterController? Value;
    // Whether the model hangs under another object, as the monster sync's first pass found it this frame.
    internal bool Parented;
    public SceneObject? AirBoxHud;
    public SceneObject? AirBoxSurvivorHud;
}

public sealed class HybridProgressBarController : ICleanupComponent
{
    public ProgressBarController? Value;
}
