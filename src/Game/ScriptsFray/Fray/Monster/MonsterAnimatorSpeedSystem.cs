// The playback speed of every monster's model each frame: the walk follows the walking speed (or the dash), ice
// slows and attack speed quickens everything; frozen or paused monsters stand still unless they dash.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterAnimatorEventSystem))]
public sealed class MonsterAnimatorSpeedSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    EntityQuery<MonsterAnimatorStatus> _monsters = null!;

    protected override void CreateQueries()
    {
        _monsters = World.Query<MonsterAnimatorStatus>();
        _monsters.With<MonsterProperties>().With<StatusMove>();
        RequireForUpdate(_monsters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        _monsters.RunParallel(new AnimatorPauseJob(global.InPause || global.InMonsterPause, World.GetComponentLookup<MonsterProperties>(true),
            World.GetComponentLookup<StatusMove>(true), World.GetComponentLookup<StatusDash>(true), World.GetBufferLookup<StatusFreeze>(true),
            BuffLookups.ReadOnly(World)));
    }

    public readonly struct AnimatorPauseJob(bool paused, ComponentLookup<MonsterProperties> monsters, ComponentLookup<StatusMove> moves,
        ComponentLookup<StatusDash> dashes, BufferLookup<StatusFreeze> freeze, BuffLookups buffs) : IJobEntity<MonsterAnimatorStatus>
    {
        public void Execute(in EntityContext context, ref MonsterAnimatorStatus status)
        {
            var e = context.Entity;
            var monster = monsters[e];
            var move = moves[e];
            var v = monster.CurrentAnimationSpeed;
            var dashing = false;
            if (monster.CurrentAnimation == EMonsterAnimator.Run)
            {
                // A source speed of 0 would make the ratio infinite: the walk then keeps its base speed.
                var source = move.MoveSpeedSource > 0 ? move.MoveSpeedSource : 1;
                if (dashes.TryGet(e, out var dash) && dashes.IsEnabled(e))
                {
                    v *= dash.Speed / source;
                    dashing = true;
                }
                else if (move.Value) v *= move.MoveSpeedResult / source;
            }
            if (BuffHelper.GetHasBuff(e, buffs, BuffType.Ice)) v *= 1 - BuffHelper.GetIceFactor(e, buffs);
            v = BuffHelper.CalcFactor(v, BuffHelper.GetBuffAddFactor(e, buffs, BuffType.AtkSpeed));
            var frozen = freeze.TryGet(e, out var stack) && !stack.IsEmpty;
            status.Speed = dashing || (!frozen && !paused) ? v : 0;
        }
    }
}
