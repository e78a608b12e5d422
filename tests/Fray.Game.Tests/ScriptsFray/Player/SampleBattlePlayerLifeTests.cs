using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;
using Fray.Game.Tests.ScriptsFray.UI;

namespace Fray.Game.Tests.ScriptsFray.Player;

// The sample Tower battle in its real frame order with the bridge and a recording script UI: a squad of two (hero 1
// with HP factor 0.5 in slot 0, hero 3 with none in slot 1) through deaths, revives and kills.
[Collection(TableCollection.Name)]
public sealed class SampleBattlePlayerLifeTests : IDisposable
{
    readonly BridgeFixture _bridge = new();
    readonly Entity _pooled, _falls;

    public SampleBattlePlayerLifeTests()
    {
        SwitchOn(World.Initialization);
        SwitchOn(World.FixedStep);
        SwitchOn(World.Simulation);
        SwitchOn(World.Late);
        // Heroes without a maximum-HP combo, so the wall's maximum is its own.
        FightData.HeroList[0] = FightData.HeroList[0] with { HpFactor = 0.5f };
        FightData.HeroList.Add(new HeroProps { CharacterId = 3, GunId = 1, DamageFactor = 1 });
        _bridge.Send(UIEventToGame.AddCharacter, 1, 0, 1, 2);
        _bridge.Send(UIEventToGame.AddCharacter, 3, 1, 1, 2);
        Step(2);
        ref var attr = ref World.GetRef<FightAttributes>(Player);
        (attr.MaxHp, attr.MaxHpFactor) = (999, 1);
        World.GetRef<CreatureProperties>(Player).FullHp = 1;
        var squad = World.GetBuffer<CharactersBuffer>(Player);
        Assert.Equal(2, squad.Length);
        (_pooled, _falls) = (squad[0].Value, squad[1].Value);
        _bridge.Events.Clear();
    }

    public void Dispose() => _bridge.Dispose();

    World World => _bridge.World;
    Entity Player => _bridge.Player;

    static void SwitchOn(SystemGroup group)
    {
        foreach (var member in group.Members)
        {
            if (member is SystemGroup inner) SwitchOn(inner);
            else member.Enabled = true;
        }
    }

    void Step(int frames = 1) => _bridge.Battle.Step(0.1f, frames);

    int Count(JsEvent code) => _bridge.Events.Count(e => e.Code == code);

    bool Dead(Entity e) => World.IsEnabled<StatusDead>(e);

    /// <summary>One lethal round from the given side, resolved in the next frame's creature group.</summary>
    void Shoot(Entity target, Entity shooter)
    {
        var bullet = World.CreateEntity();
        var team = World.Get<CreatureProperties>(shooter).Team;
        World.Add(bullet, new BulletProperties
        {
            BulletId = 1, From = EBulletFrom.Gun, Element = ElementType.Bullet, Atk = 1e7f, SourceAtk = 1e7f, MasterCreature = shooter, Team = team,
        });
        World.GetBuffer<DamageBuffer>(target).Add(new DamageBuffer { Bullet = bullet, DamageFactor = 1, HitForward = Vector3.UnitZ });
        World.SetEnabled<DamageBuffer>(target, true);
    }

    Entity Monster()
    {
        var shooter = World.CreateEntity();
        World.Add(shooter, new CreatureProperties { Type = ECreatureType.Small, Team = ETeamId.Monster, FullHp = 10, CurHp = 10 });
        return shooter;
    }

    [Fact]
    public void DeadIsReportedOncePerDeathOfTheWholeSquadAndTheReviveBringsEveryoneBack()
    {
        var monster = Monster();
        Shoot(Player, monster);
        Step();
        // The player's death gives hero 1 its own pool (999 x 0.5, cut) and takes hero 3 with it in the same frame.
        Assert.True(Dead(Player));
        Assert.True(Dead(_falls));
        Assert.False(Dead(_pooled));
        Step();
        Assert.Equal((499f, 499f), (World.Get<CreatureProperties>(_pooled).FullHp, World.Get<CreatureProperties>(_pooled).CurHp));
        Assert.Equal(1, Count(JsEvent.CharacterDead));
        Assert.Equal(0, Count(JsEvent.Dead));

        Shoot(_pooled, monster);
        Step(5);
        Assert.True(Dead(_pooled));
        Assert.Equal(2, Count(JsEvent.CharacterDead));
        Assert.Equal(1, Count(JsEvent.Dead));

        // The command is applied in the late phase; the revive runs its eight frames from the next one.
        _bridge.Send(UIEventToGame.Revive, 0.5f);
        Step(8);
        Assert.True(Dead(Player));
        Step();
        Assert.False(Dead(Player));
        Assert.Equal(499f, World.Get<CreatureProperties>(Player).CurHp);
        // The squad waits from the next frame; a frame of 0.1 in single precision is a little more than a tenth, so
        // the 20th frame's sum is the first above 2.0.
        Step(19);
        Assert.True(Dead(_pooled));
        Step();
        Assert.False(Dead(_pooled));
        Assert.False(Dead(_falls));
        Assert.Equal(249f, World.Get<CreatureProperties>(_pooled).CurHp);
        // Hero 3 still has the factory's 1 HP as its maximum: half of it is cut to 0, and a revive gives at least 1.
        Assert.Equal(1f, World.Get<CreatureProperties>(_falls).CurHp);
        Assert.False(UIDataTransfer.InDeadStatus);

        // The next death of all is reported again, once.
        Step(5);
        Shoot(Player, monster);
        Step();
        Shoot(_pooled, monster);
        Step(5);
        Assert.True(Dead(Player) && Dead(_pooled) && Dead(_falls));
        Assert.Equal(2, Count(JsEvent.Dead));
    }

    [Fact]
    public void AHerosKillReachesTheScriptUiOnceWithItsCountersAndTheAirBoxReward()
    {
        _bridge.Global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 101, BornPos = new Vector3(0, 0, 10), SourceHp = 1, SourceAtk = 1 });
        Step(3);   // created, and past its short damage ban
        var box = World.Query().With<MonsterEnemy>().Single();
        // The sample has no air box; this battle's cached row of the slime becomes one.
        var rows = World.GetManaged<CacheProperties>(World.GetSingletonEntity<CacheProperties>()).MonsterConfig;
        for (var i = 0; i < rows.Length; i++)
            if (rows[i].Id == 101) Unsafe.AsRef(in rows[i]).Tag = EMonsterTag.AirBox;

        Shoot(box, _pooled);
        Step(5);
        Assert.Equal(1, Count(JsEvent.AddKillCount));
        Assert.Equal(1, Count(JsEvent.AddKillCountBullet));
        Assert.Equal(1, Count(JsEvent.AirBoxReward));
        Assert.Equal((JsEvent.AirBoxReward, (object?)0.7f), _bridge.Events.Single(e => e.Code == JsEvent.AirBoxReward));
    }
}
