// When a bullet behaviour fires.
namespace Fray;

/// <summary>
/// Names the event a behaviour row waits for in TriggerAction; BulletTriggerBuffer entries carry
/// the same type.
/// </summary>
public enum EBulletBehaviourTrigger
{
    None = 0,
    Delay = 1,
    Interval = 2,
    OnVelocityLess = 3,
    OnVelocityGreater = 4,
    OnFlyDist = 5,
    OnFlyOver = 6,
    OnHitEnemy = 7,
    BeforeDestroy = 8,
    OnExplosion = 9,
    OnHitObstacle = 10,
    HeadingTargetOver = 11,
}
