// Pops each damage number up and back, lets it rise for its time, then removes it with its glyphs. Stops while
// paused, so paused numbers neither move nor expire.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(AnimationSystemGroup)), UpdateAfter(typeof(AnimationEntityStretch))]
public sealed class AnimationDamageNumber() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<DamageNumberProperties, LocalTransform> _numbers = null!;

    protected override void CreateQueries()
    {
        _numbers = World.Query<DamageNumberProperties, LocalTransform>();
        RequireForUpdate(_numbers);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _numbers.RunParallel(new DamageNumberMoveJob(frame.DeltaTime, frame.Mission.Entity, Commands.AsParallelWriter()));
    }

    readonly struct DamageNumberMoveJob(float dt, Entity mission, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<DamageNumberProperties, LocalTransform>
    {
        public void Execute(in EntityContext context, ref DamageNumberProperties number, ref LocalTransform transform)
        {
            if (number.MoveOver)
            {
                ecb.AppendToBuffer(context.IndexInQuery, mission, new EntityDestroyBuffer { Value = context.Entity });
                return;
            }
            Step(ref number, ref transform, dt);
        }
    }

    /// <summary>One frame of the pop, or of the rise once the pop is over.</summary>
    public static void Step(ref DamageNumberProperties number, ref LocalTransform transform, float dt)
    {
        // A style that does not grow (or a NaN scale) could never end its pop and would hold its quads for good:
        // it goes straight to the rise.
        if (!number.IsScaleOver && !(number.ToScale > number.OriginScale)) number.IsScaleOver = true;
        if (number.IsScaleOver)
        {
            if (number.CurMoveTime >= number.MaxMoveTime) number.MoveOver = true;
            else transform.Position.Y += number.MoveSpeed * dt;
            number.CurMoveTime += dt;
            return;
        }
        var range = number.ToScale - number.OriginScale;
        var s = transform.Scale;
        if (!number.IsScaleMax)
        {
            s += dt * 25 * range;
            if (s > number.ToScale)
            {
                s = number.ToScale;
                number.IsScaleMax = true;
            }
        }
        else
        {
            s -= dt * 7 * range;
            if (s < number.OriginScale)
            {
                s = number.OriginScale;
                number.IsScaleOver = true;
            }
        }
        transform.Scale = s;
    }
}
