/*
 * Declares the small component types the ECS tests put on entities; the interface a type
 * implements decides whether it can be switched off, forms a buffer, or keeps a destroyed entity
 * in existence.
 */
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

struct Position { public float X, Y; }
struct Velocity { public float X, Y; }
struct Health { public int Value; }
struct EnemyTag;
struct Stunned : IEnableableComponent { public float Timer; }
struct HitEvent : IEnableableComponent;
struct Hit : IBufferElement { public int Damage; }
struct Queue : IBufferElement, IEnableableComponent { public int Value; }
struct Target { public Entity Value; public int Slot; }
struct Pair { public int Before; public Target Inner; public Entity Second; }
struct Link : IBufferElement { public Entity Value; }
struct ViewCleanup : ICleanupComponent { public int ViewId; }
sealed class ViewHolder { public string Name = ""; }
