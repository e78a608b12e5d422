// Removes an ended bullet in the third late phase after its end: it leaves its carrier's list of bound bullets
// and goes to the destroy requests, carried out at the end of the same frame. Runs while paused too, so bullets
// that ended before a pause do not linger; the count is of frames, not of battle time.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(LateSystemGroup)), UpdateAfter(typeof(UISystem))]
public sealed class BulletDestroySystem() : BattleSystem(BattleNeeds.Mission)
{
    /// <summary>Late phases a bullet waits with its destroy tag on.</summary>
    public const int WaitFrames = 3;

    EntityQuery _ended = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _ended = World.Query().With<BulletDestroyTag>().WithPresent<BulletProperties>();
        RequireForUpdate(_ended);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var destroys = frame.Mission.EntityDestroyBuffer;
        _scratch.Clear();
        _ended.GetEntities(_scratch);
        foreach (var bullet in _scratch)
        {
            ref var tag = ref World.GetRef<BulletDestroyTag>(bullet);
            if (++tag.FrameCounter < WaitFrames) continue;
            Unbind(bullet, World.Get<BulletProperties>(bullet).TransformParent);
            Commands.SetEnabled<BulletDestroyTag>(bullet, false);
            destroys.Add(new EntityDestroyBuffer { Value = bullet });
        }
        _scratch.Clear();
    }

    void Unbind(Entity bullet, Entity carrier)
    {
        if (!World.Exists(carrier) || !World.Has<BindingBullet>(carrier)) return;
        var bound = World.GetBuffer<BindingBullet>(carrier);
        for (var i = bound.Length - 1; i >= 0; i--)
            if (bound[i].Value == bullet) bound.RemoveAt(i);
    }
}
