// What the gun rules read of other entities: the master's attributes, buffs and hero, and whether a creature in
// front of the muzzle is dead. Copied into the gun jobs; built once per update.
using Fray.Engine.Ecs;

namespace Fray;

public readonly struct GunLookups(AttrLookups attr, ComponentLookup<CharacterProperties> characters, ComponentLookup<StatusDead> dead)
{
    public readonly AttrLookups Attr = attr;
    public readonly ComponentLookup<CharacterProperties> Characters = characters;
    public readonly ComponentLookup<StatusDead> Dead = dead;

    public CacheProperties? Cache => Attr.Cache;
    public BuffLookups Buffs => Attr.Buffs;
    public ComponentLookup<CreatureProperties> Creatures => Attr.Creature;

    public static GunLookups From(World world, CacheProperties? cache) => new(
        AttrLookups.From(world, cache),
        world.GetComponentLookup<CharacterProperties>(true),
        world.GetComponentLookup<StatusDead>(true));
}
