// A hero of the player's squad: its line-up copy of the battle set-up, its one-shot set-up request and the view
// events its gun and hits raise. The view plays an event and switches it off.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public struct CharacterProperties
{
    public int Id;
    public int SlotId;
    public HeroProps Props;
    public float AimingTimer;
}

public struct CharacterInitTag
{
    public int GunId;
    public int Rarity;
    public Vector3 Pos;
    public int CharacterId;
}

public struct HybridEventReloadStart : IEnableableComponent
{
    public bool ShowAnimator;
    public float ReloadTime;
}

public struct HybridEventReloadEnd : IEnableableComponent
{
    public int CurClip;
    public int MaxClip;
    public bool IsCancel;
}

public struct HybridEventShoot : IEnableableComponent
{
    public bool PowerShoot;
}

public struct HybridEventDie : IEnableableComponent;

public struct HybridEventRevive : IEnableableComponent;

public struct HybridEventClip : IEnableableComponent
{
    public int CurClip;
    public int MaxClip;
}

public struct HybridEventGunInit : IEnableableComponent
{
    public int GunId;
    public int CurClip;
    public int MaxClip;
    public bool IsHotClip;
}
