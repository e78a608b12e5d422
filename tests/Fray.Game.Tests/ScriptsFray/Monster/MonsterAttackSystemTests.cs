/*
 * Tests the attack cycle of MonsterAttackSystem: finding a victim in range, striking at the hit
 * moment and ending the attack. Strikes are observed as requests in the global BulletCreateBuffer,
 * which nothing drains here, so its length is the number of hits so far. Attacker builds a monster
 * aimed at the player, while the summon tests spawn their own and leave the choice of victim to
 * the system. Frame lengths are chosen to land on or between the hit moment at 0.5 s and the
 * cycle's end at 1 s.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterAttackSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterAttackSystem));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Param1 comes back as the bullet id and Param5 as the muzzle flash's resource. Param2 and
    /// Param4 give a cycle of 1 s that strikes at 0.5 s, and Param3 is the reach. Rows must be set
    /// before the monster is spawned.
    /// </summary>
    Entity Attacker(EMonsterAttackMode mode, Vector3 position, float radius = 3f)
    {
        var row = MonsterSystemFixture.Row();
        row.Attack = new MonsterAttackConfig { Mode = mode, Param1 = 7, Param2 = 1, Param3 = radius, Param4 = 0.5f, Param5 = mode == EMonsterAttackMode.Bullet ? 44 : 0 };
        _f.Rows = [row];
        var m = _f.Monster(position);
        _f.Ref<StatusTarget>(m) = new StatusTarget { Value = true, Pos = Vector3.Zero, Target = _f.Player };
        return m;
    }

    int Requests => _f.Global.BulletCreateBuffer.Length;

    /// <summary>
    /// The cycle's clock runs at 1 plus the attack speed. At 0 it needs two frames of 0.25 s to
    /// reach 0.5, at 1 a single frame, and at -1 it stands still, so int.MaxValue stands for no hit
    /// while the monster still counts as attacking.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(1f, 1)]
    [InlineData(-1f, int.MaxValue)]
    public void TheHitComesAtTheHitMomentScaledByAttackSpeed(float atkSpeed, int framesToHit)
    {
        var m = Attacker(EMonsterAttackMode.Melee, new Vector3(0, 0, 2));
        if (atkSpeed != 0) _f.Combat.Buff(m, BuffType.AtkSpeed, new BuffCommonData { AddFactor = atkSpeed });
        // Two frames: a doubled rate closes the cycle in the second.
        for (var frame = 1; frame <= 2; frame++)
        {
            _f.Step(0.25f);
            Assert.Equal(frame >= framesToHit ? 1 : 0, Requests);
        }
        Assert.True(_f.Get<StatusAttacking>(m).Value);
    }

    [Fact]
    public void OneHitPerCycleAndTheAttackAnimationIsRequestedOnce()
    {
        var m = Attacker(EMonsterAttackMode.Melee, new Vector3(0, 0, 2));
        _f.Step(0.25f, 8);
        // Two cycles of 1 s, each striking 0.5 s in.
        Assert.Equal(2, Requests);
        var events = _f.World.GetBuffer<MonsterAnimatorEvent>(m);
        // One Attack request is added in each of the 8 frames, and they pile up because no
        // animator system consumes them.
        Assert.Equal(8, events.Length);
        Assert.All(events.AsSpan().ToArray(), e => Assert.Equal(EMonsterAnimator.Attack, e.Event));
    }

    [Fact]
    public void AMeleeBlowExplodesOnTheMonsterReachingHalfAUnitPastItsVictim()
    {
        var m = Attacker(EMonsterAttackMode.Melee, new Vector3(0, 0, 2));
        _f.Step(0.5f);
        var blow = _f.Global.BulletCreateBuffer[0];
        Assert.Equal((7, true, true, m, Vector3.Zero), (blow.BulletId, blow.ImmediatelyBomb, blow.DisableSplit, blow.ParentCreature, blow.Direction));
        // The ground distance of 2 to the player plus 0.5.
        Assert.Equal(2.5f, blow.BombRadius, 5);
        Assert.Equal(new Vector3(0, 0, 2), blow.ShootPos);
        Assert.Equal((3f, ETeamId.Monster), (blow.Atk, blow.Team));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShotLeavesFromTheMuzzleOrTheMonsterWithItsFlash(bool muzzle)
    {
        var m = Attacker(EMonsterAttackMode.Bullet, new Vector3(0, 0, 2));
        // Without this the muzzle position is left unset and the shot starts at the monster's own
        // position.
        if (muzzle) _f.Ref<CreatureProperties>(m).MuzzlePos = new Vector3(0, 1, 1.5f);
        _f.Step(0.5f);
        var shot = _f.Global.BulletCreateBuffer[0];
        var from = muzzle ? new Vector3(0, 1, 1.5f) : new Vector3(0, 0, 2);
        // The victim lies towards -Z from the monster, yet the shot goes along +Z: its direction
        // is not taken from the target's position.
        Assert.Equal((from, Vector3.UnitZ, false, 0f), (shot.ShootPos, shot.Direction, shot.ImmediatelyBomb, shot.BombRadius));
        var flash = Assert.Single(_f.Global.EffectCreateBuffer.AsSpan().ToArray());
        Assert.Equal((44, from, 0.2f, 1f), (flash.ResourceId, flash.Pos, flash.DelayDestroy, flash.Scale));
    }

    [Fact]
    public void AVictimOutOfRangeEndsTheAttackOneCycleLater()
    {
        var m = Attacker(EMonsterAttackMode.Melee, new Vector3(0, 0, 2));
        _f.Step(0.25f);
        // At 9 the player is far beyond the reach of 3. The hit moment then passes without a
        // strike, which is why no request is expected at the end.
        _f.Place(m, new Vector3(0, 0, 9));
        // The lost clock started at the frame time of the last frame in range: 0.25 + 3 x 0.25 is not past 1 s yet.
        _f.Step(0.25f, 3);
        Assert.True(_f.Get<StatusAttacking>(m).Value);
        _f.Step(0.25f);
        Assert.Equal(default, _f.Get<StatusAttacking>(m));
        Assert.Equal(0, Requests);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.4f)]
    public void NobodyBeyondTheRadiusIsAttacked(float radius)
    {
        // The player's body is 0.5 thick: its surface is 1.5 from the monster.
        var m = Attacker(EMonsterAttackMode.Melee, new Vector3(0, 0, 2), radius);
        // Two such frames cover a full cycle, so an attack that had started would have struck.
        _f.Step(0.5f, 2);
        Assert.False(_f.Get<StatusAttacking>(m).Value);
        Assert.Equal(0, Requests);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]   // enough enemies far off that each is tested in the search rather than screened first
    public void ASummonStrikesTheFirstLivingEnemyInQueryOrderNotTheNearest(int farOff)
    {
        var row = MonsterSystemFixture.Row();
        row.Attack = new MonsterAttackConfig { Mode = EMonsterAttackMode.Melee, Param1 = 7, Param2 = 1, Param3 = 5, Param4 = 0.5f };
        _f.Rows = [row];
        var summon = _f.Monster(Vector3.Zero, ETeamId.Player, ECreatureType.Summon, parent: _f.Player);
        // No Pos or Target is given, so the victim has to come from the system's own search.
        _f.Ref<StatusTarget>(summon) = new StatusTarget { Value = true };
        // The player is the nearest body but on the summon's own team, so it must not be chosen.
        _f.Place(_f.Player, new Vector3(0, 0, -1.5f));
        var first = _f.Monster(new Vector3(4, 0, 0));
        _f.Monster(new Vector3(0, 0, 2));
        for (var i = 0; i < farOff; i++) _f.Monster(new Vector3(30 + i, 0, 30));
        // The blow's radius tells the victim: its ground distance plus half a unit.
        _f.Step(0.5f);
        // The first enemy stands 4 away and the second 2, so 4.5 names the first and 2.5 the
        // second.
        Assert.Equal(4.5f, _f.Global.BulletCreateBuffer[^1].BombRadius, 1e-4f);

        _f.Switch<StatusDead>(first, true);
        // The first frame closes the running cycle at 1 s and the second reaches the next hit
        // moment at 1.5 s. The newest request is therefore the blow struck after the death.
        _f.Step(0.5f, 2);
        Assert.Equal(2.5f, _f.Global.BulletCreateBuffer[^1].BombRadius, 1e-4f);
    }

    /// <summary>
    /// Plain frames add 0.2 each, so two reach 0.4 and three 0.6, past the hit moment at 0.5. With
    /// Ice the clock stands at only 0.2 + 2 x 0.02 = 0.24 after three.
    /// </summary>
    [Theory]
    [InlineData(BuffType.None, 2, 0)]
    [InlineData(BuffType.AtkSpeed, 2, 1)]   // doubled: 0.2 + 0.4 reaches the hit moment in the second frame
    [InlineData(BuffType.None, 3, 1)]
    [InlineData(BuffType.Ice, 3, 0)]        // slowed to a tenth from the second frame
    public void APacingBuffTheParentGainsInBattlePacesItsSummonFromTheNextFrame(BuffType type, int frames, int hits)
    {
        var row = MonsterSystemFixture.Row();
        row.Attack = new MonsterAttackConfig { Mode = EMonsterAttackMode.Melee, Param1 = 7, Param2 = 1, Param3 = 5, Param4 = 0.5f };
        _f.Rows = [row];
        var summon = _f.Monster(Vector3.Zero, ETeamId.Player, ECreatureType.Summon, parent: _f.Player);
        _f.Ref<StatusTarget>(summon) = new StatusTarget { Value = true };
        _f.Place(_f.Player, new Vector3(0, 0, -1.5f));
        _f.Monster(new Vector3(0, 0, 2));
        // The first frame meets no buff anywhere.
        _f.Step(0.2f);
        // The buff goes on the player, not the summon, and EInfluenceSummon.All lets it reach the
        // summon. Coming after the first step, it also shows that the pace is not settled once at
        // the start.
        if (type != BuffType.None) _f.Combat.Buff(_f.Player, type, new BuffCommonData { AddFactor = 1 }, EInfluenceSummon.All);
        _f.Step(0.2f, frames - 1);
        Assert.Equal(hits, Requests);
    }

    [Fact]
    public void TheMonsterPauseStopsEveryAttackAndASkillAnimationInterruptsIt()
    {
        var m = Attacker(EMonsterAttackMode.Melee, new Vector3(0, 0, 2));
        _f.MonsterPaused = true;
        _f.Step(0.5f);
        Assert.Equal(0, Requests);
        _f.MonsterPaused = false;
        _f.Step(0.25f);
        Assert.True(_f.Get<StatusAttacking>(m).Value);
        // Set by hand, as no animator system runs here. The next step would reach the hit moment,
        // but the skill clears the whole attack state instead.
        _f.Ref<MonsterAnimatorStatus>(m).InSkillAction = true;
        _f.Step(0.25f);
        Assert.Equal(default, _f.Get<StatusAttacking>(m));
    }
}
