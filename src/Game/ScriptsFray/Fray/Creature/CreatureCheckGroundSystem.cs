// Repairs creatures that physics or steering put where they must not be: monsters and bosses below the world die,
// a fallen local player is put back above the ground, and in the Tower play mode monsters behind the wall or out of
// the visible field are placed again as if newly spawned. Main thread: it draws from the mission generator in
// query order.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureAbsorbSystem))]
public sealed class CreatureCheckGroundSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer | BattleNeeds.Physics)
{
    public const float FallLimit = -10f;
    public const float PlayerLift = 5f;
    /// <summary>How far beyond the top edge of the screen a monster may stand.</summary>
    public const float TopMargin = 8f;

    EntityQuery _creatures = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries() => _creatures = World.Query().WithPresent<CreatureProperties>().With<LocalTransform>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var collision = frame.Collision;
        var global = frame.Mission;
        var player = frame.LocalPlayer;
        var playerPos = World.TryGet<LocalTransform>(player, out var t) ? t.Position : Vector3.Zero;
        var playerAlive = !(World.Has<StatusDead>(player) && World.IsEnabled<StatusDead>(player));
        var tower = global.PlayMode == EPlayMode.Tower;
        _scratch.Clear();
        _creatures.GetEntities(_scratch);
        foreach (var creature in _scratch)
        {
            var props = World.Get<CreatureProperties>(creature);
            ref var transform = ref World.GetRef<LocalTransform>(creature);
            if (tower && props.Type is ECreatureType.Small or ECreatureType.Boss && props.Team == ETeamId.Monster
                && IsOutOfField(transform.Position, playerPos, playerAlive, global.CameraData))
                PlaceAgain(creature, ref transform, global, playerPos, collision);
            if (transform.Position.Y < FallLimit) Fall(creature, props.Type, ref transform, collision);
        }
    }

    static bool IsOutOfField(Vector3 p, Vector3 playerPos, bool playerAlive, in CameraData camera) =>
        (playerAlive && p.Z < playerPos.Z) || p.X < camera.ScreenPosLeftTop.X || p.X > camera.ScreenPosRightTop.X
        || p.Z < camera.ScreenPosLeftDown.Y || p.Z > camera.ScreenPosRightTop.Y + TopMargin;

    void PlaceAgain(Entity creature, ref LocalTransform transform, GlobalAspect global, Vector3 playerPos, CollisionWorld collision)
    {
        var shape = SpawnWaveInitSystem.GetShape(global.PlayMode, global.ScreenWidthRangeTop, global.ScreenHeightRange, global.WidthPercent,
            global.HeightPercent, out var width, out var height, out _);
        transform.Position = CreatureHelper.GetRandomShapePosition(collision, shape, playerPos, ref global.Random, width, height, 0,
            global.PlayerBornPos, 0, 0);
        if (!World.Has<PhysicsVelocity>(creature)) return;
        ref var velocity = ref World.GetRef<PhysicsVelocity>(creature);
        velocity.Angular = Vector3.Zero;
        velocity.Linear = Vector3.Zero;
    }

    void Fall(Entity creature, ECreatureType type, ref LocalTransform transform, CollisionWorld collision)
    {
        switch (type)
        {
            case ECreatureType.Small or ECreatureType.Boss:
                if (!World.Has<StatusDead>(creature) || World.IsEnabled<StatusDead>(creature)) return;
                Log.Error(string.Format(CultureInfo.InvariantCulture, "monster fall:{0}", transform.Position));
                Commands.SetEnabled<EnterDieTag>(creature, true);
                break;
            case ECreatureType.LocalPlayer:
                transform.Position = PhysicsHelper.GetGroundPos(transform.Position, collision) + new Vector3(0, PlayerLift, 0);
                break;
        }
    }
}
