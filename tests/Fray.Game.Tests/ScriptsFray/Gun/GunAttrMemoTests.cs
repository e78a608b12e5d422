using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Gun;

// The gun rules keep their master's attribute numbers between frames, trusted while the versions of the master's
// chain stand. Each change below reaches those numbers through one of the game's own writes; in the frames after it
// the kept numbers must be the ones worked out afresh, and those must have moved. A write that forgot to give a new
// version leaves the old numbers kept and fails here.
[Collection(TableCollection.Name)]
public sealed class GunAttrMemoTests
{
    const int ForceRangeBuff = 1;
    const int InfinityBuff = 2;

    static readonly BuffConfig[] BuffRows =
    [
        new BuffConfig { Id = ForceRangeBuff, BuffType = BuffType.ForceAttr_AtkRange, Param1 = 30, InfluenceSummon = EInfluenceSummon.All },
        new BuffConfig { Id = InfinityBuff, BuffType = BuffType.InfinityBullet, InfluenceSummon = EInfluenceSummon.All },
    ];

    /// <summary>The gun fixture with versions on the player and the hero, as the factories' creatures carry them.</summary>
    static GunFixture Fixture()
    {
        var f = new GunFixture(rows: c =>
        {
            c.BuffRows = BuffRows;
            c.CharacterRows = [new CharacterConfig { Id = 1, Scale = 1, Combo1 = EAttr.ClipCount }];
            c.ComboRows = [new CharacterComboConfig { Id = EAttr.ClipCount, Attr2 = 5, Attr3 = 7 }];
        });
        var w = f.World;
        w.Add(f.C.Player, AttrVersion.New());
        w.Add(f.Hero, AttrVersion.New());
        w.CreateSystem<BuffUpdateSystem>();
        return f;
    }

    static GunAttrMemo Fresh(GunFixture f, Entity gun)
    {
        var memo = default(GunAttrMemo);
        GunAttrMemo.Refresh(ref memo, f.World.Get<GunProperties>(gun).Master, GunLookups.From(f.World, f.C.Cache()));
        return memo;
    }

    static (float, float, float, float, bool) Numbers(in GunAttrMemo m) => (m.AtkSpeed, m.ForcedRange, m.RangeBonus, m.ClipCount, m.InfinityBullet);

    static void AddBuff(GunFixture f, Entity master, int buffId)
    {
        var w = f.World;
        var ecb = new EntityCommandBuffer(w);
        var request = new CreateBuffData { Master = master, BuffId = buffId, Attacker = master };
        Assert.True(BuffHelper.AddBuff(f.C.CacheView, f.Global, request, BuffLookups.ReadOnly(w), w.GetComponentLookup<DisableBuffTag>(true),
            w.GetComponentLookup<BuffTimeProperty>(true), w.GetComponentLookup<LocalTransform>(true), ecb));
        ecb.Playback();
    }

    static void RemoveBuff(GunFixture f, Entity master, int buffId)
    {
        var w = f.World;
        var ecb = new EntityCommandBuffer(w);
        BuffHelper.RemoveBuffById(buffId, master, w.GetBufferLookup<BuffEntities>(true), w.GetComponentLookup<BuffTag>(true), ecb);
        ecb.Playback();
    }

    static void JoinSquad(GunFixture f)
    {
        var ecb = new EntityCommandBuffer(f.World);
        FactoryHelper.CreateCharacter(f.C.CacheView, f.Global, f.C.Player, new HeroProps { CharacterId = 1, GunId = 1 }, 0, 1, Vector3.Zero, ecb,
            f.World.GetComponentLookup<StatusDead>(true));
        ecb.Playback();
    }

    public static TheoryData<string> Changes =>
    [
        "attack range added", "attack speed added", "buff on the hero", "buff on the player", "buff removed", "buff destroyed", "squad joined",
    ];

    [Theory, MemberData(nameof(Changes))]
    public void TheKeptNumbersFollowEveryChangeOfTheMastersChain(string change)
    {
        using var f = Fixture();
        var w = f.World;
        // The player's own gun reads the squad's combo; the hero's gun reads the player through its chain.
        w.Add(f.C.Player, new CreatureGun());
        w.Add(f.C.Player, LocalTransform.Identity);
        var playerGun = f.AddGun(f.C.Player, GunFixture.DefaultRow);
        if (change == "squad joined") JoinSquad(f);
        if (change is "buff removed" or "buff destroyed") AddBuff(f, f.Hero, InfinityBuff);
        f.Step(frames: 3);
        var gun = change == "squad joined" ? playerGun : f.Gun;
        var before = w.Get<GunShootData>(gun).Attrs;
        Assert.True(before.Kept);
        Assert.Equal(Numbers(Fresh(f, gun)), Numbers(before));

        switch (change)
        {
            case "attack range added":
                AttrHelper.AddAttr(f.C.Player, EAttr.AtkRange, 5, f.C.Lookups(readOnly: false));
                break;
            case "attack speed added":
                AttrHelper.AddAttr(f.C.Player, EAttr.AtkSpeed, 0.5f, f.C.Lookups(readOnly: false));
                break;
            case "buff on the hero":
                AddBuff(f, f.Hero, ForceRangeBuff);
                break;
            case "buff on the player":
                AddBuff(f, f.C.Player, InfinityBuff);
                break;
            case "buff removed":
                RemoveBuff(f, f.Hero, InfinityBuff);
                break;
            case "buff destroyed":
                // Straight to the destroy request, as the buff update sends a buff whose master is gone: a removed
                // buff still answers its master's queries until then.
                f.Global.EntityDestroyBuffer.Add(new EntityDestroyBuffer { Value = w.GetBuffer<BuffEntities>(f.Hero)[0].Value });
                break;
            case "squad joined":
                JoinSquad(f);
                break;
        }
        // The buff update applies additions and removals after the guns have read this frame's numbers, and the destroy
        // at the frame's end takes a removed buff away: at a frame's end a memo may be out of date, but then it must
        // no longer hold, so that the next use works it out again.
        var lookups = f.C.Lookups();
        for (var frame = 0; frame < 3; frame++)
        {
            f.Step();
            var kept = w.Get<GunShootData>(gun).Attrs;
            if (GunAttrMemo.Holds(kept, kept.Master, lookups)) Assert.Equal(Numbers(Fresh(f, gun)), Numbers(kept));
        }
        var after = w.Get<GunShootData>(gun).Attrs;
        Assert.True(GunAttrMemo.Holds(after, after.Master, lookups));
        Assert.Equal(Numbers(Fresh(f, gun)), Numbers(after));
        Assert.NotEqual(Numbers(before), Numbers(after));
    }

    [Fact]
    public void AChainLongerThanAParentIsWorkedOutAtEveryUseAndNeverKept()
    {
        using var f = Fixture();
        var w = f.World;
        // A summon of the hero carrying its own gun: three links.
        var summon = f.CreatureBody(ECreatureType.Summon, ETeamId.Player, new Vector3(2, 0, 0), f.Hero);
        w.Add(summon, AttrVersion.New());
        w.Add(summon, new CreatureGun());
        w.Add(summon, new StatusAttacking { Value = true });
        w.Add(summon, new StatusTarget { Value = true, Target = f.Monster, Pos = w.Get<LocalTransform>(f.Monster).Position });
        var gun = f.AddGun(summon, GunFixture.DefaultRow);
        f.Step(frames: 2);
        Assert.False(w.Get<GunShootData>(gun).Attrs.Kept);
        // A direct write that no version follows: a kept memo would miss it, one worked out at every use does not.
        f.C.Attr.AtkRange = 7;
        f.Step();
        Assert.Equal(Numbers(Fresh(f, gun)), Numbers(w.Get<GunShootData>(gun).Attrs));
        Assert.Equal(7, w.Get<GunShootData>(gun).Attrs.RangeBonus);
    }

    [Fact]
    public void InTheSampleBattleEveryKeptMemoIsTheNumbersWorkedOutAfresh()
    {
        // The sample Tower battle with its real tables, templates and battle world: two characters join through the
        // script command, their guns are made and fire at a monster in front of the wall.
        using var battle = new BattleFixture();
        FightData.WallResId = 903;
        FightData.HeroList.Add(new HeroProps { CharacterId = 1, GunId = 1, DamageFactor = 1 });
        FightData.HeroList.Add(new HeroProps { CharacterId = 2, GunId = 2, DamageFactor = 1 });
        var w = battle.World;
        battle.Step(frames: 4);
        Assert.True(w.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var wall = w.Get<LocalToWorld>(player).Position;
        UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.AddCharacter, 1, 0, 1, 2));
        UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.AddCharacter, 2, 1, 1, 2));
        battle.Global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 101, BornPos = wall + new Vector3(0, 0, 8), SourceHp = 1, SourceAtk = 1 });
        battle.Step();
        var body = SampleBattleGunTests.GiveBody(w, w.Query().With<MonsterEnemy>().Single());
        Assert.True(CacheAspect.TryGet(w, out var cache));

        var guns = new List<Entity>();
        var (kept, wrong) = (0, new List<string>());
        for (var frame = 0; frame < 60; frame++)
        {
            battle.Step(0.1f);
            var lookups = GunLookups.From(w, cache.Cache);
            guns.Clear();
            w.Query().With<GunProperties>().With<GunShootData>().GetEntities(guns);
            foreach (var gun in guns)
            {
                var memo = w.Get<GunShootData>(gun).Attrs;
                if (!GunAttrMemo.Holds(memo, w.Get<GunProperties>(gun).Master, lookups.Attr)) continue;
                kept++;
                var fresh = default(GunAttrMemo);
                GunAttrMemo.Refresh(ref fresh, memo.Master, lookups);
                if (Numbers(fresh) != Numbers(memo)) wrong.Add($"frame {frame}: {Numbers(memo)} kept, {Numbers(fresh)} now");
            }
        }
        body.Dispose();
        Assert.True(kept >= 100, $"{kept} kept memos seen");
        Assert.Empty(wrong);
    }
}
