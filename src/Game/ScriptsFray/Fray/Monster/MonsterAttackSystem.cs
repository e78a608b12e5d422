// The attack cycle: while an enemy stands within the attack radius the monster plays its attack, its timers run
// (slowed by ice, quickened by attack speed) and at the hit moment of each cycle it strikes: a melee blow (a bullet
// that explodes on the spot), a shot along its facing, or an OnEnterAttack skill event. Runs after the movement, so a
// monster that starts attacking stops walking from the next frame.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterAgentMoveSystem))]
public sealed class MonsterAttackSystem() : BattleSystem(BattleNeeds.Factory | BattleNeeds.Physics)
{
    /// <summary>A melee blow reaches this far beyond its victim.</summary>
    public const float MeleeReachMargin = 0.5f;

    public const float MuzzleFlashLifetime = 0.2f;

    // The records every check reads come from the rows' columns; a monster without them does not attack.
    EntityQuery<StatusAttacking, MonsterProperties, CreatureProperties, LocalTransform> _monsters = null!;
    EntityQuery _summons = null!;
    // The monster team's bodies, taken once a frame when summons look for a victim among them.
    readonly BodySubset _summonEnemies = new();
    HeldBuffTypes _buffTypes = null!;

    protected override void CreateQueries()
    {
        _monsters = World.Query<StatusAttacking, MonsterProperties, CreatureProperties, LocalTransform>();
        _monsters.With<MonsterAnimatorStatus>();
        _buffTypes = new HeldBuffTypes(World);
        _summons = World.Query().With<StatusAttacking>().With<MonsterProperties>().With<MonsterAnimatorStatus>().With<LocalTransform>().Without<MonsterEnemy>();
        RequireForUpdate(_monsters);
    }

    // A monster's attack check costs tens of times a plain row: batches of the default 512 cut a crowd of 2,000 into
    // four or five, so half the threads had none.
    const int MonstersPerBatch = 64;

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var collision = frame.Collision;
        var global = frame.Mission;
        var lookups = new Lookups(World);
        _buffTypes.Take();
        var buffs = new BuffKinds(_buffTypes.Holds(BuffType.Ice), _buffTypes.Holds(BuffType.AtkSpeed));
        BodySubset? summonEnemies = null;
        var screened = false;
        var summons = _summons.Count();
        if (summons > 0)
        {
            _summonEnemies.Build(collision, PhysicsHelper.EnemyFilter(ETeamId.Player, EHitRule.Enemy));
            // The attack job only records requests, so who may be struck stays as it is until it is done: the test once per body.
            screened = PhysicsHelper.ScreenPays(summons, _summonEnemies.Count);
            if (screened)
            {
                var accept = new MonsterAttackJob.VictimAccept(Entity.Null, ETeamId.Player, lookups.Tag, lookups.Dead, lookups.WorldTransform);
                _summonEnemies.Keep(ref accept);
            }
            summonEnemies = _summonEnemies;
        }
        _monsters.RunParallel(new MonsterAttackJob(frame.DeltaTime, global.InMonsterPause, frame.Cache.Cache, global.Entity, collision,
            lookups, Commands.AsParallelWriter(), summonEnemies, screened, buffs), MonstersPerBatch, inlineUpTo: EntityQuery.DefaultMinBatch);
    }

    public readonly struct Lookups(World world)
    {
        public readonly ComponentLookup<MonsterAnimatorStatus> Animator = world.GetComponentLookup<MonsterAnimatorStatus>(true);
        public readonly ComponentLookup<LocalToWorld> WorldTransform = world.GetComponentLookup<LocalToWorld>(true);
        public readonly ComponentLookup<StatusDead> Dead = world.GetComponentLookup<StatusDead>(true);
        public readonly BufferLookup<StatusFreeze> Freeze = world.GetBufferLookup<StatusFreeze>(true);
        public readonly ComponentLookup<StatusRepel> Repel = world.GetComponentLookup<StatusRepel>(true);
        public readonly ComponentLookup<StatusForceTarget> ForceTarget = world.GetComponentLookup<StatusForceTarget>(true);
        public readonly ComponentLookup<StatusTarget> Target = world.GetComponentLookup<StatusTarget>(true);
        public readonly ComponentLookup<CreatureTag> Tag = world.GetComponentLookup<CreatureTag>(true);
        public readonly BufferLookup<SkillEntities> Skills = world.GetBufferLookup<SkillEntities>(true);
        public readonly ComponentLookup<SkillTag> SkillTag = world.GetComponentLookup<SkillTag>(true);
        public readonly BuffLookups Buffs = BuffLookups.ReadOnly(world);
    }

    /// <param name="summonEnemies">The player team's enemies taken this frame with the filter of its searches; null searches the world.</param>
    /// <summary>Which buffs that pace an attack may exist this frame; a kind none holds is not asked of any monster.</summary>
    public readonly record struct BuffKinds(bool Ice, bool AtkSpeed)
    {
        /// <summary>Every kind asked, as when nothing is known.</summary>
        public static BuffKinds All => new(true, true);
    }

    /// <param name="screened">Whether only the bodies a summon may strike were kept.</param>
    /// <param name="buffs">Which pacing buffs may exist (all when not given).</param>
    public readonly struct MonsterAttackJob(float dt, bool monsterPause, CacheProperties? cache, Entity mission, CollisionWorld collision,
        Lookups lookups, EntityCommandBuffer.ParallelWriter ecb, BodySubset? summonEnemies = null, bool screened = false, BuffKinds? buffs = null)
        : IJobEntity<StatusAttacking, MonsterProperties, CreatureProperties, LocalTransform>
    {
        readonly BuffKinds _buffs = buffs ?? BuffKinds.All;

        // The row and the records are read in place: they are large, and this runs for every monster every frame.
        public void Execute(in EntityContext context, ref StatusAttacking attacking, ref MonsterProperties monster, ref CreatureProperties creature,
            ref LocalTransform transform)
        {
            var e = context.Entity;
            ref readonly var row = ref CacheHelper.MonsterConfigRef(monster.Id, cache, out var hasRow);
            if (!hasRow || row.Attack.Mode == EMonsterAttackMode.None) return;
            if (monsterPause) return;
            if (lookups.Dead.IsEnabled(e) || (lookups.Freeze.TryGet(e, out var freeze) && !freeze.IsEmpty)) return;
            if (lookups.Animator[e].InSkillAction || lookups.Repel.IsEnabled(e) || lookups.ForceTarget.IsEnabled(e))
            {
                CreatureHelper.StopAttack(ref attacking);
                return;
            }
            if (row.Attack.Mode is not (EMonsterAttackMode.Melee or EMonsterAttackMode.Bullet or EMonsterAttackMode.SkillTrigger)) return;

            // A kind no buff holds would give no slow and a factor's sum of 0, which leaves the step as it is.
            var step = dt;
            if (_buffs.Ice && BuffHelper.GetHasBuff(e, lookups.Buffs, BuffType.Ice)) step *= 1 - BuffHelper.GetIceFactor(e, lookups.Buffs);
            if (_buffs.AtkSpeed) step = BuffHelper.CalcFactor(step, BuffHelper.GetBuffAddFactor(e, lookups.Buffs, BuffType.AtkSpeed));

            var victim = default(Vector3);
            var found = lookups.Target.TryGet(e, out var target) && target.Value && FindVictim(e, creature.Team, transform.Position, row.Attack.Param3, out victim);
            if (found)
            {
                if (monster.CurrentAnimation != EMonsterAnimator.Attack) MonsterAgentMoveSystem.RequestAnimation(ecb, e.Index, e, EMonsterAnimator.Attack);
                attacking.Value = true;
                attacking.EnterTimer = 0;
                attacking.Timer += step;
                attacking.AniTimer += step;
                if (!attacking.AniOver && attacking.AniTimer >= row.Attack.Param4)
                {
                    Strike(e, creature, transform, row.Attack, victim);
                    attacking.AniOver = true;
                }
                if (attacking.Timer >= row.Attack.Param2)
                {
                    attacking.Timer = 0;
                    attacking.AniTimer = 0;
                    attacking.AniOver = false;
                }
            }
            attacking.EnterTimer += dt;
            if (!found && attacking.EnterTimer > row.Attack.Param2) CreatureHelper.StopAttack(ref attacking);
        }

        /// <summary>The first acceptable body in query order, not the nearest.</summary>
        bool FindVictim(Entity e, ETeamId team, Vector3 position, float radius, out Vector3 victim)
        {
            victim = default;
            var accept = new VictimAccept(e, team, lookups.Tag, lookups.Dead, lookups.WorldTransform);
            DistanceHit hit;
            bool found;
            if (team != ETeamId.Player || summonEnemies is null) found = collision.FirstInSphere(position, radius, PhysicsHelper.EnemyFilter(team, EHitRule.Enemy), ref accept, out hit);
            else if (!screened) found = summonEnemies.FirstInSphere(position, radius, ref accept, out hit);
            else
            {
                var everyone = new PhysicsHelper.AnyBody();
                found = summonEnemies.FirstInSphere(position, radius, ref everyone, out hit);
            }
            if (found) victim = lookups.WorldTransform[hit.Entity].Position;
            return found;
        }

        // Under rule Enemy who strikes does not matter, only the team.
        internal readonly struct VictimAccept(Entity attacker, ETeamId team, ComponentLookup<CreatureTag> tags, ComponentLookup<StatusDead> dead,
            ComponentLookup<LocalToWorld> worldTransform) : IBodyAccept
        {
            public bool Accepts(Entity other) => tags.TryGet(other, out var tag) && !dead.IsEnabled(other)
                && DamageHelper.CheckHitRule(EHitRule.Enemy, attacker, team, other, tag.TeamId) && worldTransform.Has(other);
        }

        void Strike(Entity e, in CreatureProperties creature, in LocalTransform transform, in MonsterAttackConfig attack, Vector3 victim)
        {
            var key = e.Index;
            switch (attack.Mode)
            {
                case EMonsterAttackMode.SkillTrigger:
                    SkillHelper.DoSkillTrigger(e, lookups.Skills, lookups.SkillTag, new SkillTriggerData(ESkillTrigger.OnEnterAttack), ecb, key);
                    break;
                case EMonsterAttackMode.Bullet:
                    var shootPos = MathHelper.IsValid(creature.MuzzlePos) ? creature.MuzzlePos : transform.Position;
                    ecb.AppendToBuffer(key, mission, new BulletCreateBuffer
                    {
                        BulletId = MathHelper.FloatToInt(attack.Param1), Atk = creature.Atk, Team = creature.Team, ShootPos = shootPos,
                        Direction = transform.Forward, ParentCreature = e,
                    });
                    var effect = MathHelper.FloatToInt(attack.Param5);
                    if (effect > 0)
                        ecb.AppendToBuffer(key, mission, new EffectCreateBuffer
                        {
                            ResourceId = effect, Pos = shootPos, Rotation = transform.Rotation, DelayDestroy = MuzzleFlashLifetime, Scale = 1f,
                        });
                    break;
                case EMonsterAttackMode.Melee:
                    ecb.AppendToBuffer(key, mission, new BulletCreateBuffer
                    {
                        BulletId = MathHelper.FloatToInt(attack.Param1), Atk = creature.Atk, Team = creature.Team, ShootPos = transform.Position,
                        ParentCreature = e, ImmediatelyBomb = true, BombRadius = MathHelper.DistanceXZ(transform.Position, victim) + MeleeReachMargin,
                        DisableSplit = true,
                    });
                    break;
            }
        }
    }
}
