// Chooses what every monster goes for: hostile monsters the local player (in the wall modes the point in front of the
// wall, and once the wall is down the nearest living enemy), summons of the player's team the nearest enemy within
// their aggro range or the player nearby. Runs first in the monster group, so the movement follows this frame's choice.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(MonsterSystemGroup))]
public sealed class MonsterHatredSystem() : BattleSystem(BattleNeeds.Factory | BattleNeeds.Physics)
{
    /// <summary>Reach of the search for a new enemy once the wall is down.</summary>
    public const float WallDownSearchRadius = 100f;

    // The records every choice reads come from the rows' columns; a monster without them has nothing to choose.
    EntityQuery<StatusTarget, CreatureProperties, LocalTransform, MonsterProperties> _monsters = null!;
    EntityQuery _summons = null!;
    // The monster team's bodies, taken once a frame when summons search among them.
    readonly BodySubset _summonEnemies = new();
    HeldBuffTypes _buffTypes = null!;

    protected override void CreateQueries()
    {
        _monsters = World.Query<StatusTarget, CreatureProperties, LocalTransform, MonsterProperties>();
        _buffTypes = new HeldBuffTypes(World);
        _summons = World.Query().With<StatusTarget>().With<MonsterProperties>().Without<MonsterEnemy>();
        RequireForUpdate(_monsters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var collision = frame.Collision;
        var global = frame.Mission;
        var player = frame.LocalPlayer;
        var playerPos = World.TryGet<LocalTransform>(player, out var t) ? t.Position : Vector3.Zero;
        var lookups = new Lookups(World);
        BodySubset? summonEnemies = null;
        var screened = false;
        var rangeBuffs = false;
        var summons = _summons.Count();
        if (summons > 0)
        {
            _buffTypes.Take();
            rangeBuffs = _buffTypes.Holds(BuffType.HatredRange);
            // Nothing dies or switches its targeting while the choices are made, so the valid targets can be taken once.
            _summonEnemies.Build(collision, PhysicsHelper.EnemyFilter(ETeamId.Player, EHitRule.Enemy));
            screened = PhysicsHelper.ScreenPays(summons, _summonEnemies.Count);
            if (screened) PhysicsHelper.ScreenEnemies(_summonEnemies, ETeamId.Player, lookups.Tag, lookups.Dead, lookups.NoAutoTarget);
            summonEnemies = _summonEnemies;
        }
        _monsters.RunParallel(new HatredSystem(global.PlayMode, global.InMonsterPause, player, playerPos, frame.Cache.Cache, collision, lookups,
            summonEnemies, screened, rangeBuffs));
    }

    public readonly struct Lookups(World world)
    {
        public readonly ComponentLookup<LocalTransform> Transform = world.GetComponentLookup<LocalTransform>(true);
        public readonly ComponentLookup<StatusForceTarget> ForceTarget = world.GetComponentLookup<StatusForceTarget>(true);
        public readonly ComponentLookup<StatusDead> Dead = world.GetComponentLookup<StatusDead>(true);
        public readonly ComponentLookup<CreatureTag> Tag = world.GetComponentLookup<CreatureTag>(true);
        public readonly ComponentLookup<DisableAutoTargetTag> NoAutoTarget = world.GetComponentLookup<DisableAutoTargetTag>(true);
        public readonly BuffLookups Buffs = BuffLookups.ReadOnly(world);
    }

    /// <param name="summonEnemies">The player team's enemies taken this frame with the filter of its searches; null searches the world.</param>
    /// <param name="screened">Whether only the valid targets were kept (<see cref="PhysicsHelper.ScreenEnemies"/>).</param>
    /// <param name="rangeBuffs">Whether any aggro range buff may exist; without one a summon's range is its row's.</param>
    public readonly struct HatredSystem(EPlayMode playMode, bool monsterPause, Entity player, Vector3 playerPos, CacheProperties? cache,
        CollisionWorld collision, Lookups lookups, BodySubset? summonEnemies = null, bool screened = false, bool rangeBuffs = true)
        : IJobEntity<StatusTarget, CreatureProperties, LocalTransform, MonsterProperties>
    {
        // The creature's and monster's records are read in place: they are large, and this runs for every monster every frame.
        public void Execute(in EntityContext context, ref StatusTarget target, ref CreatureProperties creature, ref LocalTransform transform,
            ref MonsterProperties monster)
        {
            var e = context.Entity;
            if (creature.Team == ETeamId.Monster)
            {
                if (!monsterPause) ChooseForEnemy(e, transform.Position, monster, ref target);
                return;
            }
            if (creature.Team != ETeamId.Player) return;
            if (!ChooseForSummon(e, transform.Position, monster.Id, ref target)) target = new StatusTarget { Timer = target.Timer, IntFlag = target.IntFlag };
        }

        void ChooseForEnemy(Entity e, Vector3 position, in MonsterProperties monster, ref StatusTarget target)
        {
            if (lookups.ForceTarget.TryGet(e, out var forced) && lookups.ForceTarget.IsEnabled(e))
            {
                Set(ref target, forced.Target, e);
                return;
            }
            if (playMode is not (EPlayMode.Tower or EPlayMode.TowerSquad))
            {
                Set(ref target, playerPos, player);
                return;
            }
            Set(ref target, monster.BornLookAtPos, player);
            if (!lookups.Dead.IsEnabled(player)) return;
            if (PhysicsHelper.GetNearestEnemy(e, collision, position, WallDownSearchRadius, lookups.Tag, lookups.Dead, lookups.NoAutoTarget,
                    ETeamId.Monster, out var enemy) && lookups.Transform.TryGet(enemy, out var enemyTransform))
                Set(ref target, enemyTransform.Position, enemy);
            else if (enemy.IsNull) target.Value = false;
        }

        bool ChooseForSummon(Entity e, Vector3 position, int monsterId, ref StatusTarget target)
        {
            ref readonly var row = ref CacheHelper.MonsterConfigRef(monsterId, cache, out var hasRow);
            if (!hasRow) return false;
            if (row.HatredRange < 0)
            {
                // Stays with the local player while the player is near: the first such body in query order.
                var stay = new LocalPlayerAccept(lookups.Tag, lookups.Dead);
                if (!collision.FirstInSphere(position, -row.HatredRange, PhysicsHelper.EnemyFilter(ETeamId.Player, EHitRule.SelfAndTeam), ref stay, out var hit))
                    return false;
                Set(ref target, hit.Position, hit.Entity);
                return true;
            }
            // With no buff of the kind the factor's sum is 0, which leaves the range as it is.
            var radius = rangeBuffs ? BuffHelper.CalcFactor(row.HatredRange, BuffHelper.GetBuffAddFactor(e, lookups.Buffs, BuffType.HatredRange)) : row.HatredRange;
            var found = summonEnemies is null
                ? PhysicsHelper.GetNearestEnemy(e, collision, position, radius, lookups.Tag, lookups.Dead, lookups.NoAutoTarget, ETeamId.Player, out var enemy)
                : PhysicsHelper.GetNearestEnemy(e, summonEnemies, screened, position, radius, lookups.Tag, lookups.Dead, lookups.NoAutoTarget, ETeamId.Player,
                    out enemy);
            if (!found || !lookups.Transform.TryGet(enemy, out var enemyTransform)) return false;
            Set(ref target, enemyTransform.Position, enemy);
            return true;
        }

        readonly struct LocalPlayerAccept(ComponentLookup<CreatureTag> tags, ComponentLookup<StatusDead> dead) : IBodyAccept
        {
            public bool Accepts(Entity entity) => tags.TryGet(entity, out var tag) && tag.Type == ECreatureType.LocalPlayer && !dead.IsEnabled(entity);
        }

        static void Set(ref StatusTarget target, Vector3 pos, Entity entity)
        {
            target.Value = true;
            target.Pos = pos;
            target.Target = entity;
        }
    }
}
