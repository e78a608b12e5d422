// Stands in for the presentation's write-backs until the views exist: the camera's pose and screen ranges on the
// ground, the wall's slot points and the guns' muzzle poses, all computed from entity state alone so headless
// battles and tests read the same facts every run. The presentation replaces it system by system.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup))]
public sealed class HeadlessViewFactsSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery _players = null!;
    EntityQuery _guns = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        // A player that stands somewhere; until it does, the camera follows the born point.
        _players = World.Query().With<LocalPlayerTag>().With<LocalToWorld>();
        _guns = World.Query().With<GunProperties>().With<GunSlotPos>();
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        var hasPlayer = !_players.IsEmpty;
        var player = hasPlayer ? _players.First() : Entity.Null;
        var target = hasPlayer ? World.Get<LocalToWorld>(player).Position : global.PlayerBornPos;
        var camera = CameraController.Instance;
        var view = HeadlessViewFacts.Camera(target with { Y = 0 }, camera?.FinalEulerX ?? 65f, camera?.GetFinalDistance() ?? 25f,
            camera?.GetFinalForwardOffset() ?? 0f);
        view.WriteTo(ref global.Data, ref global.CameraData);

        if (hasPlayer && World.TryGetBuffer<WallSlotsBuffer>(player, out var slots))
        {
            slots.Clear();
            if (global.PlayMode is EPlayMode.Tower or EPlayMode.TowerSquad)
                HeadlessViewFacts.WallSlots(World.Get<LocalToWorld>(player), slots);
        }

        _scratch.Clear();
        _guns.GetEntities(_scratch);
        foreach (var gun in _scratch)
        {
            var master = World.Get<GunProperties>(gun).Master;
            if (World.TryGet<LocalToWorld>(master, out var carrier)) World.GetRef<GunSlotPos>(gun) = HeadlessViewFacts.Muzzle(carrier);
        }
    }
}

/// <summary>The geometry of the headless view facts.</summary>
public static class HeadlessViewFacts
{
    /// <summary>Vertical field of view and the portrait aspect of the 720-wide interface reference.</summary>
    public const float FieldOfViewDegrees = 40f;
    public const float Aspect = 9f / 16f;
    public const int WallSlotCount = 5;
    public const float WallSlotSpacing = 1.6f;

    public struct CameraFacts
    {
        public Vector3 Position;
        public Quaternion Rotation;
        /// <summary>Ground points (x, z) under the screen corners.</summary>
        public Vector2 LeftDown, RightDown, LeftTop, RightTop;

        public readonly void WriteTo(ref MissionData data, ref CameraData corners)
        {
            data.CameraPos = Position;
            data.CameraRotation = Rotation;
            data.ScreenWidthRangeDown = new Vector2(LeftDown.X, RightDown.X);
            data.ScreenWidthRangeTop = new Vector2(LeftTop.X, RightTop.X);
            data.ScreenHeightRange = new Vector2(LeftDown.Y, LeftTop.Y);
            // How far the screen's side edges lean outward on the ground, in degrees.
            data.ScreenRotateAngle = MathF.Atan2(LeftDown.X - LeftTop.X, LeftTop.Y - LeftDown.Y) * (180f / MathF.PI);
            corners.ScreenPosLeftDown = LeftDown;
            corners.ScreenPosRightDown = RightDown;
            corners.ScreenPosLeftTop = LeftTop;
            corners.ScreenPosRightTop = RightTop;
        }
    }

    /// <summary>A camera looking along +z, pitched down by pitchDegrees, distance away from the target.</summary>
    public static CameraFacts Camera(Vector3 target, float pitchDegrees, float distance, float forwardOffset)
    {
        var pitch = pitchDegrees * (MathF.PI / 180f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        var position = target + new Vector3(0, distance * MathF.Sin(pitch), -distance * MathF.Cos(pitch) + forwardOffset);
        return new CameraFacts
        {
            Position = position,
            Rotation = rotation,
            LeftDown = Ground(position, rotation, -1, -1),
            RightDown = Ground(position, rotation, 1, -1),
            LeftTop = Ground(position, rotation, -1, 1),
            RightTop = Ground(position, rotation, 1, 1),
        };
    }

    static Vector2 Ground(Vector3 position, Quaternion rotation, float x, float y)
    {
        var t = MathF.Tan(FieldOfViewDegrees * 0.5f * (MathF.PI / 180f));
        var direction = Vector3.Transform(new Vector3(x * t * Aspect, y * t, 1), rotation);
        // A corner ray that never comes down (a flat camera) is cut off far away rather than left infinite.
        var k = direction.Y < -1e-4f ? -position.Y / direction.Y : 1000f;
        var p = position + direction * k;
        return new Vector2(p.X, p.Z);
    }

    /// <summary>The slot points of a wall: a row along its right axis, one unit up, centred on it.</summary>
    public static void WallSlots(in LocalToWorld wall, DynamicBuffer<WallSlotsBuffer> slots)
    {
        var right = wall.Right;
        for (var i = 0; i < WallSlotCount; i++)
        {
            var offset = (i - (WallSlotCount - 1) * 0.5f) * WallSlotSpacing;
            slots.Add(new WallSlotsBuffer { Pos = wall.Position + right * offset + Vector3.UnitY });
        }
    }

    /// <summary>A muzzle ahead of the carrier at hand height, facing where it faces.</summary>
    public static GunSlotPos Muzzle(in LocalToWorld carrier) => new()
    {
        MuzzlePos = carrier.Position + carrier.Forward * 0.8f + new Vector3(0, 1.2f, 0),
        MuzzleRot = carrier.Rotation,
    };
}
