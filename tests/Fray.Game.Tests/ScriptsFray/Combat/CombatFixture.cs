/*
 * Builds the small world that the combat tests share: a local player, creatures below it,
 * hand-made buffs and, on demand, a mission entity. Tests first fill the row arrays they need,
 * then add creatures and buffs, and finally pass Cache(), Buffs, Lookups() or Global to the helper
 * under test. The cache and look-ups are made anew on each access, so rows must be assigned before
 * the access that should see them. World holds all entities, and changes made through any of the
 * views land there.
 */
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Combat;

// A local player with a character and the buff/attribute look-ups over them; buffs are plain entities added by hand.
public sealed class CombatFixture
{
    public readonly World World = new("combat");
    public readonly Entity Player;
    /// <summary>
    /// The tables start empty and not null, so a test fills only those its helper reads. Tests
    /// replace the whole array, and the next Cache() picks it up.
    /// </summary>
    public AttrConfig[] AttrRows = [];
    public CharacterComboConfig[] ComboRows = [];
    public BuffConfig[] BuffRows = [];
    public MonsterConfig[] MonsterRows = [];
    public SkillConfig[] SkillRows = [];
    public ResourceConfig[] ResourceRows = [];
    public DamageNumberConfig[] DamageNumberRows = [];
    public CharacterConfig[] CharacterRows = [];
    public GunConfig[] GunRows = [];
    public BulletConfig[] BulletRows = [];
    public BulletBehaviourConfig[] BehaviourRows = [];
    public DropItemConfig[] DropItemRows = [];
    public LocalPlayerConfig[] LocalPlayerRows = [];
    /// <summary>
    /// Stays null until Global is first read, so tests that need no mission have no extra entities.
    /// </summary>
    Entity _mission;

    public CombatFixture()
    {
        // A null parent makes the player the top of each chain built on it. Attributes and the
        // character list are added to the player only.
        Player = Creature(ECreatureType.LocalPlayer, Entity.Null, 0);
        World.Add(Player, new FightAttributes { MaxHpFactor = 1 });
        World.AddBuffer<CharactersBuffer>(Player);
    }

    /// <summary>
    /// Gives a creature the parts that buff queries read: its parent link, table id and an empty
    /// buff list. CurHp is 0 unless passed.
    /// </summary>
    public Entity Creature(ECreatureType type, Entity parent, int tableId, float curHp = 0, float fullHp = 1)
    {
        var e = World.CreateEntity();
        World.Add(e, new CreatureProperties { Type = type, SummonParent = parent, TableId = tableId, CurHp = curHp, FullHp = fullHp, Atk = 1 });
        World.AddBuffer<BuffEntities>(e);
        // Present but disabled, so a test can block buffs by enabling it without adding a
        // component.
        World.Add(e, new DisableBuffTag(), false);
        return e;
    }

    /// <summary>
    /// Returned by ref, so an assignment such as Attr.EnemySpeed = 0.5f changes the player's
    /// component in place.
    /// </summary>
    public ref FightAttributes Attr => ref World.GetRef<FightAttributes>(Player);

    /// <summary>
    /// Puts a buff straight into the master's list, past all acceptance rules. It gets neither
    /// BuffProperties nor an update buffer; a test that needs the latter adds it.
    /// </summary>
    public Entity Buff(Entity master, BuffType type, BuffCommonData data = default, EInfluenceSummon influence = EInfluenceSummon.OnlySelf,
        int influenceId = 0, int buffId = 0, EBuffFrom from = EBuffFrom.None, int fromId = 0, int attachInt = 0)
    {
        var b = World.CreateEntity();
        World.Add(b, new BuffTag { BuffId = buffId, BuffType = type, From = from, FromId = fromId, InfluenceSummon = influence, InfluenceSummonId = influenceId });
        // Only a non-zero argument replaces the AttachInt already in data.
        data.AttachInt = attachInt == 0 ? data.AttachInt : attachInt;
        World.Add(b, data);
        // The timer is disabled, and its start of 1 and length of 9 let a test tell an untouched
        // timer from a refreshed one.
        World.Add(b, new BuffTimeProperty { StartTime = 1, ContTime = 9 }, false);
        World.GetBuffer<BuffEntities>(master).Add(new BuffEntities { Value = b });
        return b;
    }

    /// <summary>
    /// Appends to the player's list with slot ids counted from 0 in each call, so a second call
    /// would repeat them.
    /// </summary>
    public void Combo(params EAttr[] combos)
    {
        var list = World.GetBuffer<CharactersBuffer>(Player);
        for (var i = 0; i < combos.Length; i++) list.Add(new CharactersBuffer { SlotId = i, Combo1 = combos[i] });
    }

    /// <summary>A cache of the fixture's rows; chaos rows are the only table it does not keep itself.</summary>
    public CacheProperties Cache(BulletChaosConfig[]? chaosRows = null) => new()
    {
        ResourceConfig = ResourceRows, AttrConfig = AttrRows, MonsterConfig = MonsterRows, CharacterConfig = CharacterRows,
        CharacterComboConfig = ComboRows, BulletConfig = BulletRows, BulletChaosConfig = chaosRows ?? [], GunConfig = GunRows,
        BulletBehaviourConfig = BehaviourRows, DropItemConfig = DropItemRows, BuffConfig = BuffRows, SkillConfig = SkillRows,
        DamageNumberConfig = DamageNumberRows, LocalPlayerConfig = LocalPlayerRows,
    };

    public CacheAspect CacheView => new(Entity.Null, Cache());

    /// <summary>A bare mission entity: the templates (an empty one), its data and its request buffers.</summary>
    public GlobalAspect Global
    {
        get
        {
            // The first read creates two entities, so a test that counts entities has to read
            // Global beforehand. Later reads wrap the same mission, which is why a time or camera
            // position set once is seen by the next view.
            if (_mission.IsNull)
            {
                var empty = World.CreateEntity();
                World.Add(empty, new TemplateTag());
                _mission = World.CreateEntity();
                World.Add(_mission, new ResourceEntityTemplate
                {
                    Empty = empty, Wall = empty, WallSquad = empty, LocalPlayer = empty, Character = empty,
                });
                // A fixed seed keeps the draws repeatable from run to run.
                World.Add(_mission, new RandomSeeds(12345));
                World.Add(_mission, new MissionModeData { PlayMode = EPlayMode.Tower });
                World.Add(_mission, new MissionData());
                World.Add(_mission, new Uid());
                World.AddBuffer<EntityDestroyBuffer>(_mission);
                World.AddBuffer<EffectCreateBuffer>(_mission);
            }
            return new GlobalAspect(World, _mission);
        }
    }

    /// <summary>The newest entity carrying T.</summary>
    public Entity Newest<T>()
    {
        var list = new List<Entity>();
        World.Query().WithPresent<T>().GetEntities(list);
        // The highest Index is taken as the newest. Without a match the result is Entity.Null, so
        // MaxBy is not run on an empty list.
        return list.Count == 0 ? Entity.Null : list.MaxBy(e => e.Index);
    }

    public BuffLookups Buffs => BuffLookups.ReadOnly(World);

    public AttrLookups Lookups(bool readOnly = true) => AttrLookups.From(World, Cache(), readOnly);
}
