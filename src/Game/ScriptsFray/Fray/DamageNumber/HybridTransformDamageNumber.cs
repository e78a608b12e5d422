// The view holder of a damage-number glyph: the pooled quad it shows. A cleanup component, so the quad can go
// back to the pool after the glyph is destroyed.
using Fray.Engine.Ecs;

namespace Fray;

public sealed class HybridTransformDamageNumber : ICleanupComponent
{
    public ControllerDamageNumber? Value;
}
