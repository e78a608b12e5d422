// Brings the one local player into the battle as soon as the ground is ready, and again whenever it is missing.
// Runs while paused. Plays its commands back before returning, so the player exists for every later system.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Player;

[UpdateInGroup(typeof(CreatureInitSystemGroup))]
public sealed class LocalPlayerSpawnSystem() : BattleSystem(BattleNeeds.Battle)
{
    public const int LocalPlayerConfigId = 1;

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        if (!global.MapInited || frame.HasLocalPlayer) return;
        var cache = frame.Cache;

        var born = BornPoint(global.PlayMode, global.PlayerBornPos, World.GetSystem<PhysicsSystem>()?.CollisionWorld);
        if (!cache.GetPlayerConfig(LocalPlayerConfigId, out var row))
        {
            Log.Error("create local player error, id:1");
            return;
        }
        FactoryHelper.CreateLocalPlayer(cache, row, global, FightData.PlayerProps, born, Commands, FightData.LocalPlayerDead, FightData.CurrHp,
            FightData.WallResId);
    }

    /// <summary>
    /// Tower stands at height 0 (not the born point's 0.2); the other modes stand on the ground below, or at the born
    /// point itself when the ground query misses or no physics world runs.
    /// </summary>
    public static Vector3 BornPoint(EPlayMode mode, Vector3 born, CollisionWorld? collision)
    {
        if (mode == EPlayMode.Tower) return born with { Y = 0 };
        return collision is null ? born : PhysicsHelper.GetGroundPos(born, collision);
    }
}
