// What the bullet jobs read of the world besides the bullet itself: the hit look-ups, the collision world of the
// last physics step, positions, teams, life and the bullet end tags. Built once per update; every look-up is
// read-only, so any number of jobs share one copy.
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

public readonly struct BulletLookups(
    BulletHitLookups hits,
    AttrLookups attr,
    CollisionWorld physics,
    ComponentLookup<LocalToWorld> worldTransforms,
    ComponentLookup<CreatureTag> creatureTags,
    ComponentLookup<StatusDead> dead,
    ComponentLookup<DisableBulletHitTag> disableBulletHit,
    ComponentLookup<BulletBombTag> bombs,
    ComponentLookup<BulletDestroyTag> destroys,
    BufferLookup<StatusFreeze> freezes,
    ComponentLookup<CharacterProperties> characters)
{
    public readonly BulletHitLookups Hits = hits;
    public readonly AttrLookups Attr = attr;
    public readonly CollisionWorld Physics = physics;
    public readonly ComponentLookup<LocalToWorld> WorldTransforms = worldTransforms;
    public readonly ComponentLookup<CreatureTag> CreatureTags = creatureTags;
    public readonly ComponentLookup<StatusDead> Dead = dead;
    public readonly ComponentLookup<DisableBulletHitTag> DisableBulletHit = disableBulletHit;
    public readonly ComponentLookup<BulletBombTag> Bombs = bombs;
    public readonly ComponentLookup<BulletDestroyTag> Destroys = destroys;
    public readonly BufferLookup<StatusFreeze> Freezes = freezes;
    public readonly ComponentLookup<CharacterProperties> Characters = characters;

    public CacheProperties? Cache => Hits.Cache;
    public Entity Mission => Hits.Mission;
    public BuffLookups Buffs => Hits.Buffs;
    public ComponentLookup<CreatureProperties> Creatures => Hits.Buffs.Creature;

    /// <summary>A world without a physics system (a bare test world) queries an empty collision world.</summary>
    static readonly CollisionWorld Empty = new();

    public static BulletLookups From(World world, CacheProperties? cache, Entity mission) => new(
        BulletHitLookups.From(world, cache, mission),
        AttrLookups.From(world, cache),
        world.GetSystem<PhysicsSystem>()?.CollisionWorld ?? Empty,
        world.GetComponentLookup<LocalToWorld>(true),
        world.GetComponentLookup<CreatureTag>(true),
        world.GetComponentLookup<StatusDead>(true),
        world.GetComponentLookup<DisableBulletHitTag>(true),
        world.GetComponentLookup<BulletBombTag>(true),
        world.GetComponentLookup<BulletDestroyTag>(true),
        world.GetBufferLookup<StatusFreeze>(true),
        world.GetComponentLookup<CharacterProperties>(true));

    public bool IsDead(Entity e) => Dead.IsEnabled(e);
    public bool IsEnded(Entity bullet) => Bombs.IsEnabled(bullet) || Destroys.IsEnabled(bullet);
}
