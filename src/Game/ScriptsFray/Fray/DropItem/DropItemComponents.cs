// The state of a drop item, all added by FactoryHelper.CreateDropItem; the tags mark where it is in its life:
// thrown, lying, flying to its receiver.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public struct DropItemProperties
{
    public int Id;
    public bool CanMagnet;
    /// <summary>The amount the request gave, handed on to the pick-up.</summary>
    public int Value;
}

/// <summary>Throw request: the direction of the blow that dropped it (zero when none).</summary>
public struct DropItemInitTag : IEnableableComponent
{
    public int Id;
    public Vector3 HitForward;
}

public struct DropItemForceTag : IEnableableComponent
{
    public Vector3 Forward;
    public float Speed;
    public float VerticalVelocity;
}

public struct DropItemIdleTag : IEnableableComponent
{
    public int Id;
    public float CreateTime;
    public bool Magnet;
}

public struct DropItemFlyTag : IEnableableComponent
{
    public float Speed;
    public float TimeSpent;
}
