/*
 * Drives the three monster animator systems together, from animation request to playback speed.
 * Requests go into the MonsterAnimatorEvent buffer; a step turns them into at most one
 * MonsterAnimatorBuffer command, records the current animation in MonsterProperties and keeps the
 * skill lock and speed in MonsterAnimatorStatus. All tests share the one monster made in the
 * constructor, and state carries over from step to step within a test, which the death, freeze and
 * lock cases rely on.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterAnimatorSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterAnimatorEventSystem), typeof(MonsterAnimatorSpeedSystem), typeof(MonsterAnimatorStatusSystem));
    readonly Entity _m;

    public MonsterAnimatorSystemTests()
    {
        var row = MonsterSystemFixture.Row();
        // Differs from 1 so that the mapping test can tell which animation takes its speed from
        // the row.
        row.MoveAniSpeed = 1.6f;
        _f.Rows = [row];
        _m = _f.Monster(new Vector3(0, 0, 5));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Adding to the buffer is not enough: the component must also be switched on, because the
    /// system switches it off once it has consumed the requests.
    /// </summary>
    void Request(params EMonsterAnimator[] kinds)
    {
        var list = _f.World.GetBuffer<MonsterAnimatorEvent>(_m);
        foreach (var kind in kinds) list.Add(new MonsterAnimatorEvent { Event = kind, SkillContTime = 2 });
        _f.Switch<MonsterAnimatorEvent>(_m, true);
    }

    /// <summary>
    /// Nothing empties this buffer between steps, so its length counts all commands since the test
    /// began.
    /// </summary>
    MonsterAnimatorBuffer[] Commands => _f.World.GetBuffer<MonsterAnimatorBuffer>(_m).AsSpan().ToArray();

    /// <summary>
    /// The first death or skill in the list ends the choice, so Die before Skill1 plays Die and the
    /// reverse order plays Skill1. Without either, the last request wins, as Idle does after Run
    /// and Hit.
    /// </summary>
    [Theory]
    [InlineData(new[] { EMonsterAnimator.Run, EMonsterAnimator.Hit, EMonsterAnimator.Idle }, EMonsterAnimator.Idle)]
    [InlineData(new[] { EMonsterAnimator.Run, EMonsterAnimator.Die, EMonsterAnimator.Skill1 }, EMonsterAnimator.Die)]
    [InlineData(new[] { EMonsterAnimator.Run, EMonsterAnimator.Skill1, EMonsterAnimator.Die }, EMonsterAnimator.Skill1)]
    [InlineData(new[] { EMonsterAnimator.Attack }, EMonsterAnimator.Attack)]
    public void ADeathOrSkillWinsAtOnceElseTheLastRequest(EMonsterAnimator[] requests, EMonsterAnimator played)
    {
        Request(requests);
        _f.Step();
        Assert.Equal(played, _f.Get<MonsterProperties>(_m).CurrentAnimation);
        Assert.Single(Commands);
        Assert.Equal(0, _f.World.GetBuffer<MonsterAnimatorEvent>(_m).Length);
        Assert.False(_f.IsOn<MonsterAnimatorEvent>(_m));
    }

    /// <summary>
    /// Mode 2 selects the second variant of the basic animations, while Skill1 keeps its id. The
    /// row's 1.6 applies to run alone; run2 plays at 1.
    /// </summary>
    [Theory]
    [InlineData(EMonsterAnimator.Idle, false, AnimationIdsZombieNormal.idle, 1f)]
    [InlineData(EMonsterAnimator.Idle, true, AnimationIdsZombieNormal.idle2, 1f)]
    [InlineData(EMonsterAnimator.Run, false, AnimationIdsZombieNormal.run, 1.6f)]
    [InlineData(EMonsterAnimator.Run, true, AnimationIdsZombieNormal.run2, 1f)]
    [InlineData(EMonsterAnimator.Hit, false, AnimationIdsZombieNormal.hit, 1f)]
    [InlineData(EMonsterAnimator.Hit, true, AnimationIdsZombieNormal.hit2, 1f)]
    [InlineData(EMonsterAnimator.Attack, false, AnimationIdsZombieNormal.attack, 1f)]
    [InlineData(EMonsterAnimator.Attack, true, AnimationIdsZombieNormal.attack2, 1f)]
    [InlineData(EMonsterAnimator.Skill1, true, AnimationIdsZombieNormal.skill1, 1f)]
    [InlineData(EMonsterAnimator.Skill2, false, AnimationIdsZombieNormal.skill2, 1f)]
    public void EachRequestMapsToItsAnimation(EMonsterAnimator request, bool mode2, AnimationIdsZombieNormal id, float speed)
    {
        _f.Switch<MonsterAnimatorMode2Tag>(_m, mode2);
        Request(request);
        _f.Step();
        var command = Assert.Single(Commands);
        Assert.Equal(((int)id, speed, 0.1f), (command.animationId, command.speedFactor, command.blendFactor));
        Assert.Equal(speed, _f.Get<MonsterProperties>(_m).CurrentAnimationSpeed);
    }

    [Theory]
    [InlineData(EMonsterAnimator.Die, 1.3f, 6, 8)]
    [InlineData(EMonsterAnimator.FallDie, 1f, 9, 10)]
    public void DeathsDrawTheirVariantFromTheMonstersGenerator(EMonsterAnimator request, float speed, int first, int last)
    {
        // Taken before the step so the test can repeat the draw: Die takes 6 + NextInt(3), giving
        // 6 to 8, and FallDie 9 + NextInt(2), giving 9 or 10.
        var replay = _f.Get<RandomSeeds>(_m);
        _f.Switch<MonsterAnimatorMode2Tag>(_m, true);
        Request(request);
        _f.Step();
        var command = Assert.Single(Commands);
        Assert.Equal(first + replay.NextInt(last - first + 1), command.animationId);
        Assert.Equal(speed, command.speedFactor);
        // Equal states after one draw here show that the system drew exactly once and stored the
        // advanced generator back on the monster.
        Assert.Equal(replay, _f.Get<RandomSeeds>(_m));
    }

    [Fact]
    public void AfterADeathLaterRequestsAreDiscarded()
    {
        Request(EMonsterAnimator.Die);
        _f.Step();
        Request(EMonsterAnimator.Run);
        _f.Step();
        // Still the death's command alone: the Run request was consumed without being played.
        Assert.Single(Commands);
        Assert.Equal(EMonsterAnimator.Die, _f.Get<MonsterProperties>(_m).CurrentAnimation);
        Assert.False(_f.IsOn<MonsterAnimatorEvent>(_m));
    }

    [Fact]
    public void AFrozenOrPausedMonsterKeepsItsRequestsButDiesAtOnce()
    {
        // The same Attack request has to outlast one frozen and one paused frame, then play in the
        // first free one without being asked for again.
        _f.World.GetBuffer<StatusFreeze>(_m).Add(new StatusFreeze { Uid = 1 });
        Request(EMonsterAnimator.Attack);
        _f.Step();
        Assert.Empty(Commands);
        _f.World.GetBuffer<StatusFreeze>(_m).Clear();
        _f.Paused = true;
        _f.Step();
        Assert.Empty(Commands);
        _f.Paused = false;
        _f.Step();
        Assert.Equal((int)AnimationIdsZombieNormal.attack, Assert.Single(Commands).animationId);

        _f.Paused = true;
        // A death does not wait for the pause to end, unlike the attack above.
        Request(EMonsterAnimator.Die);
        _f.Step();
        Assert.Equal(EMonsterAnimator.Die, _f.Get<MonsterProperties>(_m).CurrentAnimation);
    }

    /// <summary>
    /// A SpeedFactor of 0 means unset and plays at 1; other values are used as given.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 1f)]
    [InlineData(1.5f, 2f, 1.5f)]
    public void ASkillAnimationLocksForItsTimeAndPlaysAtItsFactor(float factor, float contTime, float speed)
    {
        var list = _f.World.GetBuffer<MonsterAnimatorEvent>(_m);
        list.Add(new MonsterAnimatorEvent { Event = EMonsterAnimator.Skill1, SpeedFactor = factor, SkillContTime = contTime });
        _f.Switch<MonsterAnimatorEvent>(_m, true);
        _f.Step(0.5f);
        Assert.Equal(speed, Assert.Single(Commands).speedFactor);
        Assert.True(_f.Get<MonsterAnimatorStatus>(_m).InSkillAction);
        // Requested during the lock, so it must stay in the buffer. It has become the second
        // command by the frame after the lock opens.
        Request(EMonsterAnimator.Attack);
        // The lock's clock runs from the frame the skill played: 2 s end in the fourth frame.
        _f.Step(0.5f, 2);
        Assert.True(_f.Get<MonsterAnimatorStatus>(_m).InSkillAction);
        Assert.Single(Commands);
        _f.Step(0.5f);
        Assert.False(_f.Get<MonsterAnimatorStatus>(_m).InSkillAction);
        _f.Step(0.5f);
        Assert.Equal(2, Commands.Length);
    }

    /// <summary>
    /// A walking runner's speed is scaled by MoveSpeedResult / MoveSpeedSource, here 1 / 2, and
    /// then by 1 plus the attack speed: 0.5 x 1.2 = 0.6. When not walking the ratio is left out,
    /// giving 1.2.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0f, 0.5f)]
    [InlineData(true, 1f, 0.2f, 0.6f)]
    [InlineData(false, 1f, 0.2f, 1.2f)]
    public void TheWalkFollowsTheWalkingSpeedAndAttackSpeedQuickensAll(bool walking, float baseSpeed, float atkSpeed, float expected)
    {
        _f.Ref<MonsterProperties>(_m) = _f.Get<MonsterProperties>(_m) with { CurrentAnimation = EMonsterAnimator.Run, CurrentAnimationSpeed = baseSpeed };
        _f.Ref<StatusMove>(_m) = new StatusMove { Value = walking, MoveSpeedSource = 2, MoveSpeedResult = 1 };
        if (atkSpeed != 0) _f.Combat.Buff(_m, BuffType.AtkSpeed, new BuffCommonData { AddFactor = atkSpeed });
        _f.Step();
        Assert.Equal(expected, _f.Get<MonsterAnimatorStatus>(_m).Speed, 5);
    }

    /// <summary>
    /// A pause sets the speed to 0, except for a dashing runner, which plays at dash speed over
    /// walking speed: 6 / 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 3f)]
    public void WhilePausedOnlyADashingRunnerKeepsItsSpeed(bool dashing, float expected)
    {
        _f.Ref<MonsterProperties>(_m) = _f.Get<MonsterProperties>(_m) with { CurrentAnimation = EMonsterAnimator.Run, CurrentAnimationSpeed = 1 };
        _f.Ref<StatusMove>(_m) = new StatusMove { Value = true, MoveSpeedSource = 2, MoveSpeedResult = 2 };
        _f.Ref<StatusDash>(_m).Speed = 6;
        _f.Switch<StatusDash>(_m, dashing);
        _f.Paused = true;
        _f.Step();
        Assert.Equal(expected, _f.Get<MonsterAnimatorStatus>(_m).Speed);
    }
}
