// Walks the local player with the copied joystick and stands every character on a circle around it. Runs in Move
// and TowerSquad (where the input stays zeroed, so only the circle is kept); Tower never moves anyone here. Stops
// while paused. The skill events of a walked metre are played back before the update returns.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Player;

[UpdateInGroup(typeof(PlayerSystemGroup))]
public sealed class PlayerMoveSystem() : BattleSystem(BattleNeeds.Battle | BattleNeeds.LocalPlayer)
{
    const float MinNormal = 1.1754944e-38f;

    EntityQuery _characters = null!;
    readonly List<Entity> _visit = [];

    protected override void CreateQueries()
    {
        RequireForUpdate<InputProperties>();
        _characters = World.Query().With<CharacterProperties>().With<StatusAttacking>().With<StatusMove>().With<StatusForward>()
            .With<LocalTransform>().WithAbsent<LocalPlayerTag>();
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var mission = frame.Mission;
        if (mission.PlayMode == EPlayMode.Tower || frame.Paused) return;
        var player = frame.LocalPlayer;
        if (!World.Has<StatusMove>(player) || !World.Has<StatusForward>(player) || !World.Has<LocalTransform>(player)) return;
        var input = World.Get<InputProperties>(mission.Entity);
        var dead = World.GetComponentLookup<StatusDead>(true);
        World.TryGetBuffer<CharactersBuffer>(player, out var characters);
        var count = characters.IsCreated ? characters.Length : 0;

        if (!SquadDead(player, characters, dead)) MovePlayer(player, input, frame.DeltaTime, frame.Cache.Cache);
        PlaceCharacters(player, count, mission.PlayerSplitRadius, dead);
    }

    /// <summary>The player is dead and so is every character it leads (an empty squad counts as dead).</summary>
    static bool SquadDead(Entity player, DynamicBuffer<CharactersBuffer> characters, ComponentLookup<StatusDead> dead)
    {
        if (!IsDead(player, dead)) return false;
        if (!characters.IsCreated) return true;
        for (var i = 0; i < characters.Length; i++)
            if (!IsDead(characters[i].Value, dead)) return false;
        return true;
    }

    static bool IsDead(Entity entity, ComponentLookup<StatusDead> dead) => dead.Has(entity) && dead.IsEnabled(entity);

    void MovePlayer(Entity player, in InputProperties input, float dt, CacheProperties? cache)
    {
        ref var move = ref World.GetRef<StatusMove>(player);
        ref var forward = ref World.GetRef<StatusForward>(player);
        var lookups = AttrLookups.From(World, cache);
        var speed = CalcSpeed(player, move.MoveSpeedSource, lookups);
        move.MoveSpeedResult = speed;

        var walking = input.MoveMode == EMoveJoyMode.Walk && !MathHelper.IsZero(input.MoveDirection);
        if (!CanMove(player) || !walking)
        {
            if (move.Value) move.Value = false;
            return;
        }
        var d = WalkDirection(input.MoveDirection);
        var step = dt * (speed * input.MovePercent);
        ref var transform = ref World.GetRef<LocalTransform>(player);
        transform.Position.X += d.X * step;
        transform.Position.Z += d.Z * step;
        CreatureHelper.CountMoveDist(player, ref move, step, World.GetBufferLookup<SkillEntities>(true), World.GetComponentLookup<SkillTag>(true),
            Commands);
        move.Value = true;
        forward.MoveForward = d;
        if (World.TryGet<StatusAttacking>(player, out var attacking) && attacking.Value) return;
        // Not shooting: face the way it walks at once.
        forward.ImmTurn = true;
        forward.FaceForward = d;
    }

    bool CanMove(Entity player)
    {
        if (World.Has<DisableMoveTag>(player) && World.IsEnabled<DisableMoveTag>(player)) return false;
        return !World.TryGetBuffer<StatusFreeze>(player, out var freeze) || freeze.Length == 0;
    }

    /// <summary>The player's speed after its buffs and its move-speed attribute.</summary>
    public static float CalcSpeed(Entity player, float source, in AttrLookups lookups)
    {
        var buffs = lookups.Buffs;
        if (BuffHelper.GetHasBuff(player, buffs, BuffType.Ice)) return CalcSpeed(source, true, BuffHelper.GetIceFactor(player, buffs), 0, 0, 0);
        var add = BuffHelper.GetBuffFactorAndValue(player, buffs, BuffType.MoveSpeed);
        return CalcSpeed(source, false, 0, add.AddFactor, add.AddValue, AttrHelper.CalcMoveSpeed(player, lookups));
    }

    /// <summary>The speed rule once the sums are known: ice replaces every other speed change.</summary>
    public static float CalcSpeed(float source, bool hasIce, float iceFactor, float buffFactor, float buffValue, float attrMoveSpeed) =>
        hasIce ? BuffHelper.CalcFactor(source, -iceFactor) : BuffHelper.CalcFactor(source + buffValue, buffFactor + attrMoveSpeed);

    /// <summary>Screen up is world +z; a direction too short to normalise gives no step.</summary>
    public static Vector3 WalkDirection(Vector2 screen)
    {
        var v = new Vector3(screen.X, 0, screen.Y);
        var sq = v.X * v.X + v.Z * v.Z;
        return sq > MinNormal ? v / MathF.Sqrt(sq) : Vector3.Zero;
    }

    /// <summary>A character's offset from the player: slot 0 on +z, the next slots toward +x; no offset below two.</summary>
    public static Vector3 FormationOffset(int slotId, int count, float radius)
    {
        if (count < 2) return Vector3.Zero;
        var step = 360f / count;
        return MathHelper.GetCirclePos(step * slotId, radius);
    }

    void PlaceCharacters(Entity player, int count, float radius, ComponentLookup<StatusDead> dead)
    {
        var centre = World.Get<LocalTransform>(player).Position;
        var move = World.Get<StatusMove>(player);
        var moveForward = World.Get<StatusForward>(player).MoveForward;
        _visit.Clear();
        _characters.GetEntities(_visit);
        foreach (var character in _visit)
        {
            var slot = World.Get<CharacterProperties>(character).SlotId;
            World.GetRef<LocalTransform>(character).Position = centre + FormationOffset(slot, count, radius);
            ref var own = ref World.GetRef<StatusMove>(character);
            own.MoveSpeedSource = move.MoveSpeedSource;
            own.MoveSpeedResult = move.MoveSpeedResult;
            own.MoveDistTemp = move.MoveDistTemp;
            own.Value = move.Value;
            if (IsDead(character, dead)) continue;
            ref var forward = ref World.GetRef<StatusForward>(character);
            forward.MoveForward = moveForward;
            if (!World.Get<StatusAttacking>(character).Value) forward.FaceForward = moveForward;
        }
        _visit.Clear();
    }
}
