/*
 * Checks what a kill leaves behind: events on the killer's skill and on its owner's, a heal
 * request on the player, and counters in the UI buffer. The constructor makes a hero owned by the
 * player and a monster; xUnit builds a new instance per test, so no counters carry over. Kill
 * queues the hit, runs one frame and requires the target to enter death, and the test then reads
 * the buffers. UI entries are mostly compared as whole lists, so their order matters as well.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Hits;

// Killing hits (the target has 10 HP, every bullet deals 20) by the squad, its turret, the player and a monster.
public sealed class KillBookkeepingTests
{
    readonly HitFixture _h = new();
    readonly Entity _hero, _monster;

    public KillBookkeepingTests()
    {
        // The player is the parent, which is why the hero's kills are reported to the player too.
        _hero = _h.Creature(ECreatureType.Character, ETeamId.Player, 50, _h.Player);
        _h.World.Add(_hero, new CharacterProperties { Id = 3, SlotId = 1 });
        _monster = _h.Creature(ECreatureType.Small, ETeamId.Monster, 10);
    }

    /// <summary>
    /// Comparison covers the whole entry, so a parameter left out here must really be 0 in the
    /// buffer.
    /// </summary>
    static UIUpdateBuffer UI(UIEventToTS type, float p1 = 0, float p2 = 0, float p3 = 0, float p4 = 0) =>
        new() { Type = type, Param1 = p1, Param2 = p2, Param3 = p3, Param4 = p4 };

    void Kill(Entity target, Entity bullet)
    {
        _h.Hit(target, bullet);
        _h.Step();
        // Stops the test here if the target survived; otherwise an empty event list could be
        // mistaken for a bookkeeping error.
        Assert.True(_h.On<EnterDieTag>(target));
    }

    [Fact]
    public void AHerosFireKillHealsTheSquadAndCountsForTheHeroAndThePlayer()
    {
        // The buff sits on the victim, yet the heal request goes to the player and not to the hero
        // who fired. Its factor 0.3 comes back as AddPercent.
        _h.F.Buff(_monster, BuffType.SuckHpSeed, new BuffCommonData { AddFactor = 0.3f });
        Kill(_monster, _h.Bullet(_hero, 20, HitFixture.Silent, element: ElementType.Fire));

        Assert.Equal([new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Cure, AddPercent = 0.3f }], _h.Requests(_h.Player));
        Assert.True(_h.On<CreatureStatusProcessBuffer>(_h.Player));
        var kill = new SkillTriggerData(ESkillTrigger.KillEnemy)
        {
            BulletId = HitFixture.Silent, Entity = _monster, Forward = Vector3.UnitZ, IntValue1 = (int)ECreatureType.Small,
            IntValue2 = (int)EBulletFrom.Gun,
        };
        Assert.Equal([kill], _h.Events(_hero, ESkillTrigger.KillEnemy));
        // The owner receives the same event as the hero, apart from this flag.
        kill.BoolValue1 = true;
        Assert.Equal([kill], _h.Events(_h.Player, ESkillTrigger.KillEnemy));
        // The hero's id 3 is the first parameter of KillCount. The Fire element adds
        // KillCountElement, and without a crit there is no KillCountCrit.
        Assert.Equal([UI(UIEventToTS.KillCount, 3, 0, 0, 1), UI(UIEventToTS.KillCountElement)], _h.UI);
    }

    [Fact]
    public void ATurretsCritKillCountsTurretThenCrit()
    {
        var turret = _h.Creature(ECreatureType.Turret, ETeamId.Player, 10, _h.Player);
        // This id returns as the second parameter of KillCount, where a hero's id would be in the
        // first.
        _h.World.Add(turret, new MonsterProperties { Id = 50 });
        // Crit 1 makes the crit certain, so no seed has to be chosen. The element defaults to
        // Bullet, which accounts for the last counter.
        Kill(_monster, _h.Bullet(turret, 20, HitFixture.Silent, crit: 1, critDamage: 2));
        Assert.Equal(
            [UI(UIEventToTS.KillCount, 0, 50), UI(UIEventToTS.KillCountTurret), UI(UIEventToTS.KillCountCrit), UI(UIEventToTS.KillCountBullet)],
            _h.UI);
        Assert.True(Assert.Single(_h.Events(turret, ESkillTrigger.KillEnemy)).IsCrit);
        Assert.Empty(_h.Requests(_h.Player));   // a kill heal needs a hero
    }

    [Fact]
    public void ThePlayersOwnSkillKillNamesTheSkillAndItsBouncesAndPierces()
    {
        var skill = _h.World.CreateEntity();
        _h.World.Add(skill, new SkillTag { Id = 77 });
        var bullet = _h.Bullet(_h.Player, 20, HitFixture.Silent, element: ElementType.Explosion, skill: skill);
        // Both counts are set on the stored bullet before the hit, and they bring in the
        // KillCountBounce and KillCountPene entries. The skill's id 77 arrives as the third
        // parameter.
        ref var props = ref _h.World.GetRef<BulletProperties>(bullet);
        (props.CurrBounceCount, props.CurrDamageCount) = (2, 2);
        Kill(_monster, bullet);
        Assert.Equal(
            [UI(UIEventToTS.KillCount, p3: 77), UI(UIEventToTS.KillCountBounce), UI(UIEventToTS.KillCountPene), UI(UIEventToTS.KillCountExplosion)],
            _h.UI);
    }

    [Fact]
    public void AMonstersKillRaisesItsEventAndNoCounters()
    {
        var shooter = _h.Creature(ECreatureType.Small, ETeamId.Monster, 10);
        // The hero starts with 50 HP and would survive 20 damage, so it is lowered to 10.
        _h.World.GetRef<CreatureProperties>(_hero).CurHp = 10;
        // The shot crits on purpose: the same shot from the player's side would add KillCountCrit,
        // while here the UI buffer stays empty.
        Kill(_hero, _h.Bullet(shooter, 20, HitFixture.Silent, crit: 1, critDamage: 2));
        var kill = Assert.Single(_h.Events(shooter, ESkillTrigger.KillEnemy));
        Assert.Equal((ECreatureType.Character, _hero), ((ECreatureType)kill.IntValue1, kill.Entity));
        Assert.Empty(_h.UI);
    }

    [Fact]
    public void ABossKillTellsTheKillerAndItsOwner()
    {
        _h.World.GetRef<CreatureProperties>(_monster).Type = ECreatureType.Boss;
        Kill(_monster, _h.Bullet(_hero, 20, HitFixture.Silent));
        // KillBoss carries just the victim and the direction and is equal for hero and owner,
        // unlike KillEnemy. It comes in addition to KillEnemy, as the last assertion shows.
        var boss = new SkillTriggerData(ESkillTrigger.KillBoss) { Entity = _monster, Forward = Vector3.UnitZ };
        Assert.Equal([boss], _h.Events(_hero, ESkillTrigger.KillBoss));
        Assert.Equal([boss], _h.Events(_h.Player, ESkillTrigger.KillBoss));
        Assert.Equal((int)ECreatureType.Boss, Assert.Single(_h.Events(_hero, ESkillTrigger.KillEnemy)).IntValue1);
    }

    [Theory]
    [InlineData(EMonsterTag.AirBox, ETeamId.Player, true)]
    [InlineData(EMonsterTag.AirBoxSurvivor, ETeamId.Player, false)]
    [InlineData(EMonsterTag.AirBox, ETeamId.Monster, false)]   // a monster breaking it earns nothing
    public void BreakingAnAirBoxRewardsThePlayer(EMonsterTag tag, ETeamId killerTeam, bool rewarded)
    {
        // Must be set before Kill, whose Step builds the cache.
        _h.F.MonsterRows = [new MonsterConfig { Id = 60, Tag = tag }];
        _h.World.Add(_monster, new MonsterProperties { Id = 60 });
        var killer = killerTeam == ETeamId.Player ? _hero : _h.Creature(ECreatureType.Small, ETeamId.Monster, 10);
        Kill(_monster, _h.Bullet(killer, 20, HitFixture.Silent, element: ElementType.None));
        // Contains is used because a kill by the player's side also queues its ordinary counters.
        Assert.Equal(rewarded, _h.UI.Contains(UI(UIEventToTS.AirBoxReward, 0.7f)));
    }
}
