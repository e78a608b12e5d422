/*
 * Checks what FactoryHelper builds for the local player, for characters and for guns, using small
 * config tables filled in by the constructor. Creations are recorded in a command buffer; Draws
 * runs one, plays the buffer back and counts how far the mission generator moved, so the
 * assertions that follow read finished entities. Player wraps this for the local player, setting
 * the play mode on the global entity before the creation and returning the newest tagged entity.
 * Rows missing from the tables are how the failure cases are provoked.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Combat;

// The player's side: each creation takes one draw of the mission generator, a failure none.
public sealed class PlayerFactoryTests
{
    readonly CombatFixture _f = new();
    readonly World _w;
    readonly GlobalAspect _global;
    /// <summary>
    /// InitHp and RecoveryHp reappear in the expected results: 500 plus the 20 of ExtraBaseHp gives
    /// a MaxHp of 520, and 2 becomes the recovery Point.
    /// </summary>
    static readonly LocalPlayerConfig Row = new() { Id = 1, MoveSpeed = 5, InitHp = 500, RecoveryHp = 2 };

    public PlayerFactoryTests()
    {
        _w = _f.World;
        _f.ResourceRows = [new ResourceConfig { Id = 903, Scale = 0.8f }, new ResourceConfig { Id = 10, Scale = 1.2f }, new ResourceConfig { Id = 50, Scale = 2 }];
        _f.CharacterRows = [new CharacterConfig { Id = 4, Scale = 1.1f, Combo1 = EAttr.Armor, Combo2 = EAttr.Crit }];
        _f.GunRows = [new GunConfig { Id = 8, ResId = 50, ClipCount = 12, IsChaos = true, TypeElement = 1, Range = 9, GunType = EGunType.Rifle }];
        _global = _f.Global;
    }

    /// <summary>
    /// Counts draws by stepping a copy of the earlier generator state until it equals the present
    /// one. After one draw, n = 0 does not match, the copy steps once, and n = 1 matches, so 1 is
    /// returned.
    /// </summary>
    uint Draws(Action create)
    {
        var before = _global.Random;
        var ecb = new EntityCommandBuffer(_w);
        _lastEcb = ecb;
        create();
        // Entities and buffer entries recorded by the creation can be read by the tests after this
        // playback.
        ecb.Playback();
        var probe = before;
        for (uint n = 0; n < 5; n++)
        {
            // Compared before stepping, so a creation that leaves the generator untouched gives 0.
            if (probe.Value == _global.Random.Value) return n;
            probe.NextState();
        }
        // More than four draws, or a state not reachable in four steps, ends here with a value
        // that no test expects.
        return uint.MaxValue;
    }

    /// <summary>
    /// Set by Draws just before it runs the creation. The lambdas read this field when they run,
    /// not when they are written, so they record into the buffer that Draws will play back.
    /// </summary>
    EntityCommandBuffer _lastEcb = null!;

    Entity Player(EPlayMode mode, int wallResId, out uint draws, float hpFactor = 0.5f)
    {
        // Must be set before the creation, because scale, facing and resource row depend on the
        // mode, and the mode None makes it fail.
        _w.GetRef<MissionModeData>(_global.Entity).PlayMode = mode;
        draws = Draws(() => FactoryHelper.CreateLocalPlayer(_f.CacheView, Row, _global, new PlayerProps { HpFactor = hpFactor, ExtraBaseHp = 20 },
            new Vector3(1, 2, 3), _lastEcb, dead: false, curHp: 0, wallResId));
        return _f.Newest<LocalPlayerTag>();
    }

    [Theory]
    [InlineData(EPlayMode.Tower, 903, 0.8f, -1f, 0f)]
    [InlineData(EPlayMode.TowerSquad, 903, 0.8f, 0f, 1f)]
    [InlineData(EPlayMode.Move, 903, 1.2f, 0f, 1f)]   // row 10 whatever the wall
    public void LocalPlayerByPlayMode(EPlayMode mode, int wallResId, float scale, float faceX, float faceZ)
    {
        // With a wall resource of 903, Tower and TowerSquad take the scale 0.8 of that row, while
        // Move takes 1.2 from row 10. Tower faces along -x, the other two along +z.
        var p = Player(mode, wallResId, out var draws);
        Assert.Equal(1u, draws);
        Assert.Equal(scale, _w.Get<LocalTransform>(p).Scale);
        Assert.Equal(new Vector3(faceX, 0, faceZ), _w.Get<StatusForward>(p).FaceForward);
        var c = _w.Get<CreatureProperties>(p);
        // The hpFactor default of 0.5 shows up as 1 + 0.5 = 1.5 in both full values. CurHp is 1
        // although the call passes curHp 0 with dead false.
        Assert.Equal((1.5f, 1.5f, 1f), (c.FullHp, c.SourceHp, c.CurHp));
        var a = _w.Get<FightAttributes>(p);
        Assert.Equal((520f, 1f, 0.5f), (a.MaxHp, a.MaxHpFactor, a.HpFactor));
        Assert.Equal(2, _w.Get<StatusHpRecovery>(p).Point);
        Assert.False(_w.GetBufferLookup<PickupBuffer>(true).IsEnabled(p));
        Assert.Equal(mode == EPlayMode.Move ? 10 : 903, _w.Get<HybridLinkTag>(p).ResId);
        Assert.True(_w.Has<LocalPlayerInitTag>(p));
    }

    [Fact]
    public void FailedCreationsDrawNothing()
    {
        using var log = Log.Capture();
        // No resource row has id 77. The returned entity is null because no player has been
        // created in this world yet, which the second attempt below relies on as well.
        Assert.True(Player(EPlayMode.Tower, 77, out var draws).IsNull);
        Assert.Equal(0u, draws);
        Assert.True(Player(EPlayMode.None, 903, out draws).IsNull);
        Assert.Equal(0u, draws);
        Assert.True(log.Contains(LogLevel.Error, "error play mode:None"));
        Assert.Equal(0u, Draws(() => FactoryHelper.CreateCharacter(_f.CacheView, _global, _f.Player, new HeroProps { CharacterId = 99 }, 0, 1,
            Vector3.Zero, _lastEcb, default)));
        Assert.True(log.Contains(LogLevel.Error, "找不到CharacterId:99"));
        // The with expression changes a copy, so the table keeps its gun 8 with ResId 50; the
        // failure comes from resource 1 having no row.
        Assert.Equal(0u, Draws(() => FactoryHelper.CreateGun(_f.CacheView, _global, _f.GunRows[0] with { ResId = 1 }, 2, _f.Player, _lastEcb)));
    }

    [Fact]
    public void CharactersJoinTheLineUpInCallOrder()
    {
        var player = _f.Player;
        // Added by hand because the test expects each new character in this list as well as in
        // CharactersBuffer.
        _w.AddBuffer<SummonEntities>(player);
        Assert.Equal(1u, Draws(() => FactoryHelper.CreateCharacter(_f.CacheView, _global, player,
            new HeroProps { CharacterId = 4, GunId = 8, DamageFactor = 2 }, 3, 2, Vector3.One, _lastEcb, default)));
        Assert.Equal(1u, Draws(() => FactoryHelper.CreateCharacter(_f.CacheView, _global, player,
            new HeroProps { CharacterId = 4, GunId = 404 }, 1, 1, Vector3.One, _lastEcb, default)));   // unknown gun: kind 0
        var list = _w.GetBuffer<CharactersBuffer>(player).AsSpan().ToArray();
        // Slot 3 stays ahead of slot 1, so the list follows the calls and is not sorted by slot.
        Assert.Equal([(3, 12, EAttr.Armor), (1, 0, EAttr.Armor)], list.Select(c => (c.SlotId, c.Type, c.Combo1)));
        Assert.Equal(list.Select(c => c.Value), _w.GetBuffer<SummonEntities>(player).AsSpan().ToArray().Select(s => s.Value));
        var first = _w.Get<CreatureProperties>(list[0].Value);
        // Atk 2 comes from the DamageFactor of 2 in the first call, and SummonParent is the player
        // passed as owner.
        Assert.Equal((ECreatureType.Character, 4, player, 2f), (first.Type, first.TableId, first.SummonParent, first.Atk));
        Assert.Equal(new CharacterInitTag { GunId = 8, Rarity = 2, Pos = Vector3.One, CharacterId = 4 }, _w.Get<CharacterInitTag>(list[0].Value));
        Assert.False(_w.Has<HybridLinkTag>(list[0].Value));
    }

    [Fact]
    public void AGunStartsWithAFullClipAndIsSetOnItsCarrier()
    {
        var c = _f.Creature(ECreatureType.Character, _f.Player, 4);
        // The carrier needs this component before the call: CreateGun writes the new gun into it,
        // and the test finds the gun there.
        _w.Add(c, new CreatureGun());
        Assert.Equal(1u, Draws(() => FactoryHelper.CreateGun(_f.CacheView, _global, _f.GunRows[0], 3, c, _lastEcb)));
        var gun = _w.Get<CreatureGun>(c).Value;
        Assert.Equal((12, 12), (_w.Get<GunClipData>(gun).CurrClip, _w.Get<GunClipData>(gun).MaxClip));
        Assert.Equal(new GunProperties { Id = 8, Rarity = 3, Type = EGunType.Rifle, Master = c, Range = 9 }, _w.Get<GunProperties>(gun));
        Assert.True(_w.Get<GunInitTag>(gun).IsChaos);
        // CreateGun is given no position; a new gun starts at x = -2000.
        Assert.Equal(new Vector3(-2000, 0, 0), _w.Get<LocalTransform>(gun).Position);
        Assert.False(_w.GetComponentLookup<GunEndWait>(true).IsEnabled(gun));
    }
}
