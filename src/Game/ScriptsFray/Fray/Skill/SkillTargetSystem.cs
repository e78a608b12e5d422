// Turns each due fire request of a skill into its targets by the skill's target method, and keeps the skill's trigger
// count and retry timer. Runs right after the trigger stage, so a request made this frame is resolved this frame once
// its cast delay has passed. It only reads the world: targets go into the skill's own list for the relay. While
// paused only the local player's skills are resolved.
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using static Fray.TableParam;
using TargetInputs = Fray.SkillStageInputs<Fray.SkillTargetSystem.TargetLookups>;

namespace Fray;

/// <summary>
/// Resolves fire requests into targets. OnUpdate captures the frame's battle state and look-ups,
/// then runs SkillTargetJob over the skills in parallel. For each due request the job builds a Cast
/// and calls Run CastCount times; Run picks the target method, and its helpers end in Append, which
/// records one SkillEndBuffer entry. Run's result tells whether anything was recorded, and from it
/// the job updates TriggeredCount, IsOver and CdTimer. Requests and properties are changed in place
/// on the skill itself, while entries and enable switches go through the command writer with the
/// skill's query index as sort key.
/// </summary>
[UpdateInGroup(typeof(SkillSystemGroup)), UpdateAfter(typeof(SkillTriggerSystem))]
public sealed class SkillTargetSystem() : BattleSystem(BattleNeeds.Factory | BattleNeeds.Physics)
{
    /// <summary>The countdown a request that found nothing leaves at most, so an interval skill retries within half a second.</summary>
    public const float NoTargetRetry = 0.5f;

    EntityQuery<RandomSeeds, MasterCreature, SkillProperties> _skills = null!;

    // Per thread, not per thread index: a thread that schedules a job may help finish another world's job first.
    [ThreadStatic] static Scratch? t_scratch;

    protected override void CreateQueries()
    {
        _skills = World.Query<RandomSeeds, MasterCreature, SkillProperties>().With<SkillTargetTags>();
        RequireForUpdate(_skills);
    }

    protected override void OnUpdate(in BattleFrame frame) =>
        _skills.RunParallel(new SkillTargetJob(TargetInputs.Capture(World, frame, Commands)));

    /// <summary>
    /// Working lists reused from skill to skill on one thread. Their contents mean nothing to the
    /// next user, so whoever fills a list must clear it first.
    /// </summary>
    internal sealed class Scratch
    {
        /// <summary>
        /// Raw result of the overlap queries in AllTeamMember, AllEnemy and RandomEnemy; each
        /// clears it before its query.
        /// </summary>
        public readonly List<Entity> Found = new(64);
        public readonly List<Entity> Candidates = new(64);
        /// <summary>
        /// Enemies RandomEnemy has already picked. The job clears it once per request, not per
        /// cast, so the casts of one request can avoid each other's targets.
        /// </summary>
        public readonly List<Entity> Chosen = new(8);
    }

    /// <summary>Everything the target methods read besides the skill itself.</summary>
    public readonly struct TargetLookups(World world, CacheProperties? cache) : ISkillStageLookups<TargetLookups>
    {
        public readonly CacheProperties? Cache = cache;
        public readonly ComponentLookup<CreatureProperties> Creatures = world.GetComponentLookup<CreatureProperties>(true);
        public readonly ComponentLookup<CreatureTag> CreatureTags = world.GetComponentLookup<CreatureTag>(true);
        public readonly ComponentLookup<StatusDead> Dead = world.GetComponentLookup<StatusDead>(true);
        public readonly ComponentLookup<StatusTarget> Targets = world.GetComponentLookup<StatusTarget>(true);
        public readonly ComponentLookup<DisableAutoTargetTag> DisableAutoTarget = world.GetComponentLookup<DisableAutoTargetTag>(true);
        public readonly BufferLookup<SummonEntities> Summons = world.GetBufferLookup<SummonEntities>(true);
        public readonly BufferLookup<BuffEntities> BuffEntities = world.GetBufferLookup<BuffEntities>(true);
        public readonly ComponentLookup<BuffTag> BuffTag = world.GetComponentLookup<BuffTag>(true);
        public readonly BufferLookup<CharactersBuffer> Characters = world.GetBufferLookup<CharactersBuffer>(true);
        public readonly ComponentLookup<CharacterProperties> CharacterProperties = world.GetComponentLookup<CharacterProperties>(true);
        public readonly ComponentLookup<MonsterProperties> Monsters = world.GetComponentLookup<MonsterProperties>(true);
        public readonly ComponentLookup<LocalToWorld> Transforms = world.GetComponentLookup<LocalToWorld>(true);
        /// <summary>
        /// Built without the read-only flag, unlike the other look-ups, because the job removes the
        /// requests it resolves. Each execution touches only the list of its own skill, and
        /// parallel running depends on that.
        /// </summary>
        public readonly BufferLookup<SkillTargetTags> Requests = world.GetBufferLookup<SkillTargetTags>();

        public static TargetLookups From(World world, CacheProperties? cache) => new(world, cache);

        /// <summary>
        /// World position of an entity, read from its LocalToWorld. Callers must test the result
        /// before using pos; a false result is how the target methods drop entities without a
        /// transform.
        /// </summary>
        public bool TryPos(Entity entity, out Vector3 pos)
        {
            var found = Transforms.TryGet(entity, out var transform);
            pos = transform.Value.Translation;
            return found;
        }
    }

    internal readonly struct SkillTargetJob(TargetInputs inputs) : IJobEntity<RandomSeeds, MasterCreature, SkillProperties>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref MasterCreature master, ref SkillProperties properties)
        {
            var l = inputs.Lookups;
            // This return and the ones below leave the requests and their enabled state untouched,
            // so they wait for a later frame.
            if (!CacheHelper.GetSkillConfig(properties.Id, l.Cache, out var row)) return;
            if (!l.Creatures.TryGet(master.Value, out var owner)) return;
            if (inputs.InPause && owner.Type != ECreatureType.LocalPlayer) return;
            // Goes by team where the check above goes by creature type, so whatever fights for the
            // monster team is held and other teams carry on.
            if (inputs.InMonsterPause && owner.Team == ETeamId.Monster) return;

            var skill = context.Entity;
            var requests = l.Requests[skill];
            // A thread-static initialiser would run on one thread only, so each thread makes its
            // lists on first use.
            var lists = t_scratch ??= new Scratch();
            // Walks backwards so that RemoveAt does not shift entries still to be visited; as a
            // result the request added last is resolved first.
            for (var i = requests.Length - 1; i >= 0; i--)
            {
                var request = requests[i];
                // CastDelay is compared with the skill's age, not with the time since the request
                // was made. With a delay of 2 the request waits at age 1.5 and is due at age 2; a
                // delay of 0 or less is due at once.
                if (request.CastDelay > 0 && properties.CreateTimer < request.CastDelay) continue;
                // Taken out before casting, so a request is used up even when it finds no target.
                // Another attempt needs a new request.
                requests.RemoveAt(i);
                // The start point is read when the request comes due, so it follows a moving start
                // entity; the saved position serves once that entity has no transform.
                var start = l.TryPos(properties.StartInfo.StartEntity, out var startPos) ? startPos : properties.StartInfo.StartPos;
                var cast = new Cast(skill, context.IndexInQuery, master.Value, owner.Team, start, request, row, inputs, lists);
                lists.Chosen.Clear();
                var found = false;
                // The non-short-circuit |= makes each cast run even after one has found a target.
                for (var c = 0; c < row.CastCount; c++) found |= cast.Run(ref random, properties);
                // One request counts as one trigger however many casts or targets it had. When
                // nothing was found the count stays and the countdown is only ever lowered: 3
                // becomes 0.5, while 0.2 stays 0.2.
                if (found)
                {
                    properties.TriggeredCount += 1;
                    // A MaxTriggerCount below 1 means no limit. Reaching the limit only sets the
                    // flag; other requests due in this same loop are still resolved.
                    if (row.MaxTriggerCount >= 1 && properties.TriggeredCount >= row.MaxTriggerCount) properties.IsOver = true;
                }
                else if (properties.CdTimer > NoTargetRetry) properties.CdTimer = NoTargetRetry;
            }
            // Stays enabled only while delayed requests remain in the list.
            inputs.Writer.SetEnabled<SkillTargetTags>(context.IndexInQuery, skill, requests.Length > 0);
        }
    }

    /// <summary>One cast of one request: the target method applied once, its entries recorded for the relay.</summary>
    readonly struct Cast(Entity skill, int sortKey, Entity master, ETeamId team, Vector3 start, in SkillTargetTags request, in SkillConfig row,
        in TargetInputs inputs, Scratch lists)
    {
        /// <summary>
        /// Parameters passed by in cannot be used inside instance members, so the cast keeps its
        /// own copies in fields.
        /// </summary>
        readonly Entity _skill = skill;
        readonly int _sortKey = sortKey;
        readonly Entity _master = master;
        readonly ETeamId _team = team;
        readonly Vector3 _start = start;
        readonly SkillTargetTags _request = request;
        readonly SkillTargetConfig _target = row.Target;
        readonly int _skillId = row.Id;
        readonly TargetInputs _in = inputs;
        readonly Scratch _lists = lists;

        TargetLookups L => _in.Lookups;


        /// <summary>Records one target; always true, so callers can return it as "found".</summary>
        bool Append(Vector3 pos, Entity entity, float startTime = 0, int intParam = int.MinValue)
        {
            var entry = new SkillEndBuffer(_start, pos, entity)
            {
                Forward = _request.Forward, IntParam = intParam == int.MinValue ? _request.IntParam : intParam, StartTime = startTime,
            };
            _in.Writer.AppendToBuffer(_sortKey, _skill, entry);
            _in.Writer.SetEnabled<SkillEndBuffer>(_sortKey, _skill, true);
            return true;
        }

        /// <summary>
        /// Records nothing and returns false when the creature has no transform.
        /// </summary>
        bool AppendCreature(Entity creature) => L.TryPos(creature, out var pos) && Append(pos, creature);

        /// <summary>The request's entity, only when it came from the given trigger kind.</summary>
        bool EventCreature(ESkillTrigger kind) => _request.TriggerType == kind && AppendCreature(_request.EntityValue);

        /// <summary>
        /// For events that happen at a place: the entry carries the event's position and no entity,
        /// and a position that fails the validity check records nothing.
        /// </summary>
        bool EventPoint(ESkillTrigger kind) =>
            _request.TriggerType == kind && MathHelper.IsValid(_request.PosValue) && Append(_request.PosValue, Entity.Null);

        /// <summary>
        /// Gives only the position of the nearest enemy within the radius around the start point,
        /// for methods that aim near an enemy and not at it.
        /// </summary>
        bool Nearest(float radius, out Vector3 pos)
        {
            pos = default;
            return PhysicsHelper.GetNearestEnemy(_master, _in.Collision, _start, radius, L.CreatureTags, L.Dead, L.DisableAutoTarget, _team,
                    out var enemy, EHitRule.Enemy)
                && L.TryPos(enemy, out pos);
        }

        /// <summary>
        /// Draws once from the skill's own random state. With a = 2 and b = 5, a draw of 0.5 gives
        /// 3.5.
        /// </summary>
        static float Lerp(float a, float b, ref RandomSeeds random) => a + (b - a) * random.NextFloat();

        public bool Run(ref RandomSeeds random, in SkillProperties p)
        {
            var t = _target;
            switch (t.Method)
            {
                // A false result here is treated like a cast without a target: the request is
                // still used up and the countdown shortened.
                case ESkillTarget.None:
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "SkillTarget沒配置, id:{0}", _skillId));
                    return false;
                // Needs no transform check, since the start point already has its fallback; this
                // method always counts as found.
                case ESkillTarget.Self:
                    return Append(_start, p.StartInfo.StartEntity);
                case ESkillTarget.SelfSummon:
                    return SelfSummon(I(t.Param1));
                // Measured from the master's transform, not from the cast's start point. With
                // Param1 = 2, Param2 = 4 and a draw of 0.5 the point lies 3 units behind.
                case ESkillTarget.SelfBack:
                    {
                        if (!L.Transforms.TryGet(_master, out var m)) return false;
                        return Append(m.Position - m.Forward * Lerp(F(t.Param1), F(t.Param2), ref random), Entity.Null);
                    }
                case ESkillTarget.NearEnemy:
                    {
                        if (!PhysicsHelper.GetNearestEnemy(_master, _in.Collision, _start, F(t.Param1), L.CreatureTags, L.Dead, L.DisableAutoTarget, _team,
                                out var enemy, EHitRule.Enemy) || !L.TryPos(enemy, out var pos)) return false;
                        // With Param2 = 1 the entry keeps the enemy's position but not the enemy,
                        // so it becomes a plain point.
                        return Append(pos, I(t.Param2) == 1 ? Entity.Null : enemy);
                    }
                case ESkillTarget.NearEnemyCircle:
                    {
                        if (!Nearest(F(t.Param1), out var centre)) return false;
                        // At least one point, even when Param4 is 0 or negative.
                        var n = Math.Max(1, I(t.Param4));
                        for (var i = 0; i < n; i++)
                        {
                            // Spreads the points evenly: with n = 4 the angles are 0, 90, 180 and
                            // 270. The radius is drawn anew for each point, so they need not lie
                            // on one circle.
                            var angle = 360f / n * i;
                            var radius = Lerp(F(t.Param2), F(t.Param3), ref random);
                            Append(centre + MathHelper.GetCirclePos(angle, radius), Entity.Null);
                        }
                        return true;
                    }
                case ESkillTarget.NearEnemyRandomPoint:
                    {
                        if (!Nearest(F(t.Param1), out var centre)) return false;
                        return Append(centre + RandomOffset(F(t.Param2), F(t.Param3), ref random), Entity.Null);
                    }
                case ESkillTarget.RandomEnemy:
                    return RandomEnemy(ref random);
                case ESkillTarget.RandomPoint:
                    return Append(_start + RandomOffset(F(t.Param1), F(t.Param2), ref random), Entity.Null);
                case ESkillTarget.PrevTarget:
                    {
                        if (!p.PrevTarget.Enable)
                        {
                            Log.Error(string.Format(CultureInfo.InvariantCulture,
                                "PrevTarget技能API,找不到PrevTarget, 确认上一个技能是否有有效目标:{0}", _skillId));
                            return false;
                        }
                        // While the previous target still has a transform its current position is
                        // used; afterwards the position saved with it, without an entity.
                        if (L.TryPos(p.PrevTarget.Target, out var pos)) return Append(pos, I(t.Param1) == 1 ? Entity.Null : p.PrevTarget.Target);
                        return Append(p.PrevTarget.Pos, Entity.Null);
                    }
                case ESkillTarget.SummonMaster:
                    return L.Creatures.TryGet(_master, out var props) && AppendCreature(props.SummonParent);
                // Uses the position stored in StatusTarget, and only while its Value is set;
                // HatredEnemy below reads the target entity's current transform instead.
                case ESkillTarget.HatredPos:
                    {
                        if (!L.Targets.TryGet(_master, out var target) || !target.Value) return false;
                        return Append(MathHelper.RandomRangePos(ref random, target.Pos, F(t.Param1), F(t.Param2)), Entity.Null);
                    }
                case ESkillTarget.HatredEnemy:
                    {
                        if (!L.Targets.TryGet(_master, out var target) || !L.TryPos(target.Target, out var pos)) return false;
                        if (I(t.Param1) == 1) return Append(MathHelper.RandomRangePos(ref random, pos, F(t.Param2), F(t.Param3)), Entity.Null);
                        return Append(pos, target.Target);
                    }
                case ESkillTarget.LocalPlayerUp:
                    {
                        if (!L.TryPos(_in.LocalPlayer, out var player)) return false;
                        var a = Lerp(F(t.Param1), F(t.Param2), ref random);
                        var b = Lerp(F(t.Param3), F(t.Param4), ref random);
                        return Append(player + new Vector3(b, 0, a), Entity.Null);
                    }
                // Same shape as LocalPlayerUp, but the sideways distance is drawn first. Merging
                // the two cases would change which draw feeds which axis, and so the points a
                // given random state yields.
                case ESkillTarget.LocalPlayerFront:
                    {
                        if (!L.TryPos(_in.LocalPlayer, out var player)) return false;
                        var b = Lerp(F(t.Param3), F(t.Param4), ref random);
                        var a = Lerp(F(t.Param1), F(t.Param2), ref random);
                        return Append(player + new Vector3(b, 0, a), Entity.Null);
                    }
                case ESkillTarget.LocalPlayerUpCount:
                    {
                        if (!L.TryPos(_in.LocalPlayer, out var player)) return false;
                        var count = I(t.Param1);
                        // The i == 0 test lets the first point through even when count is 0 or
                        // negative.
                        for (var i = 0; i == 0 || i < count; i++)
                        {
                            // Alternates sides around the middle: i = 0, 1, 2, 3, 4 gives m = 0,
                            // 1, -1, 2, -2. It relies on integer division rounding towards zero,
                            // as -(2 + 1) / 2 is -1.
                            var m = i == 0 ? 0 : (i % 2 == 1 ? (i + 1) / 2 : -(i + 1) / 2);
                            // Param2 scales the whole offset, sideways part included. With Param2
                            // = 10 and Param3 = 0.5 the first three offsets are (0, 0, 10), (5, 0,
                            // 10) and (-5, 0, 10).
                            Append(player + F(t.Param2) * new Vector3(F(t.Param3) * m, 0, 1), Entity.Null);
                        }
                        return true;
                    }
                case ESkillTarget.BulletHitCreature: return EventCreature(ESkillTrigger.BulletHitEnemy);
                case ESkillTarget.BulletExplosionPos: return EventPoint(ESkillTrigger.OnBulletExplosion);
                case ESkillTarget.BulletBouncePos: return EventPoint(ESkillTrigger.OnBulletBounce);
                case ESkillTarget.AddedBuffEnemy: return EventCreature(ESkillTrigger.AddBuffToEnemy);
                case ESkillTarget.KilledEnemy:
                    // A request has a single trigger type, so at most one of the two calls can
                    // record a target.
                    return EventCreature(ESkillTrigger.KillEnemy) || EventCreature(ESkillTrigger.KillBoss);
                case ESkillTarget.CritHitEnemy: return EventCreature(ESkillTrigger.OnCrit);
                case ESkillTarget.HitMeEnemy: return EventCreature(ESkillTrigger.OnHit);
                case ESkillTarget.SummonedMonster: return EventCreature(ESkillTrigger.OnSummonMonster);
                case ESkillTarget.DropMaterialPos: return EventPoint(ESkillTrigger.OnDropMaterial);
                case ESkillTarget.AllEnemy:
                    return AllEnemy(F(t.Param1), F(t.Param2));
                case ESkillTarget.AllCharacters:
                    return AllCharacters();
                case ESkillTarget.AllTeamMember:
                    {
                        var found = _lists.Found;
                        found.Clear();
                        PhysicsHelper.OverlapTeamMembers(_in.Collision, _start, F(t.Param1), L.CreatureTags, L.Dead, _team, found);
                        var any = false;
                        foreach (var member in found) any |= AppendCreature(member);
                        return any;
                    }
                case ESkillTarget.LocalPlayer:
                    return AppendCreature(_in.LocalPlayer);
                default:
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "配置了不存在的SkillTarget:{0} skillId:{1}", (int)t.Method, _skillId));
                    return false;
            }
        }

        /// <summary>A random direction, then a distance in [min, max); both bounds 0 mean a distance below 1.</summary>
        static Vector3 RandomOffset(float min, float max, ref RandomSeeds random)
        {
            // Applies only when both bounds are exactly 0; otherwise they are used as given.
            if (min == 0 && max == 0) max = 1;
            var direction = MathHelper.Angle2Forward(random.NextFloat() * 360);
            return direction * Lerp(min, max, ref random);
        }

        /// <summary>
        /// Records the master's summons that are monsters, limited to one monster id unless
        /// monsterId is 0.
        /// </summary>
        bool SelfSummon(int monsterId)
        {
            if (!L.Summons.TryGet(_master, out var summons)) return false;
            var any = false;
            foreach (var summon in summons)
            {
                if (!L.Monsters.TryGet(summon.Value, out var monster)) continue;
                if (monsterId != 0 && monster.Id != monsterId) continue;
                any |= AppendCreature(summon.Value);
            }
            return any;
        }

        /// <summary>
        /// Records each enemy in the radius that has a transform. A stagger above 0 spaces their
        /// start times on the battle clock: 0.2 at time 30 gives 30, 30.2 and 30.4. Otherwise the
        /// start time is 0.
        /// </summary>
        bool AllEnemy(float radius, float stagger)
        {
            var found = _lists.Found;
            found.Clear();
            PhysicsHelper.OverlapEnemies(_master, _in.Collision, _start, radius, L.CreatureTags, L.Dead, _team, EHitRule.Enemy, found);
            var k = 0;
            foreach (var enemy in found)
            {
                if (!L.TryPos(enemy, out var pos)) continue;
                // Staggered targets come due one after the other, from now on.
                Append(pos, enemy, stagger > 0 ? k * stagger + _in.CurTime : 0);
                // Counts only recorded enemies, so a skipped one leaves no gap in the staggered
                // times.
                k++;
            }
            return k > 0;
        }

        bool AllCharacters()
        {
            if (!L.Characters.TryGet(_master, out var characters)) return false;
            var any = false;
            foreach (var character in characters)
            {
                if (!L.CharacterProperties.Has(character.Value) || !L.TryPos(character.Value, out var pos)) continue;
                // Sends the character's id as IntParam in place of the request's value.
                any |= Append(pos, character.Value, 0, L.CharacterProperties[character.Value].Id);
            }
            return any;
        }

        /// <summary>
        /// Picks one enemy at random among those that pass the row's filters and were not picked by
        /// an earlier cast of this request. The filters are switched by Param3 and Param6 to
        /// Param8.
        /// </summary>
        bool RandomEnemy(ref RandomSeeds random)
        {
            var t = _target;
            var inner = F(t.Param1);
            // With both distances 0 the search radius becomes 1; otherwise Param2 is taken as it
            // stands.
            var radius = inner == 0 && F(t.Param2) == 0 ? 1 : F(t.Param2);
            var noRepeats = I(t.Param3) == 1;
            var found = _lists.Found;
            var candidates = _lists.Candidates;
            found.Clear();
            candidates.Clear();
            PhysicsHelper.OverlapEnemies(_master, _in.Collision, _start, radius, L.CreatureTags, L.Dead, _team, EHitRule.Enemy, found);
            var fallback = Entity.Null;
            foreach (var enemy in found)
            {
                if (!L.TryPos(enemy, out var pos)) continue;
                // The overlap query is not given this look-up, so the exclusion has to be made
                // here.
                if (L.DisableAutoTarget.IsEnabled(enemy)) continue;
                // An enemy without CreatureProperties passes this filter.
                if (I(t.Param8) == 1 && L.Creatures.TryGet(enemy, out var c) && c.Type == ECreatureType.Boss) continue;
                // Leaves out the entity the request carries, so an event about one enemy can be
                // made to strike a different one.
                if (I(t.Param6) == 1 && enemy == _request.EntityValue) continue;
                if (I(t.Param7) >= 1 && BuffHelper.CheckHasBuffType((BuffType)I(t.Param7), enemy, L.BuffEntities, L.BuffTag)) continue;
                // The inner distance is exclusive: an enemy exactly on it is too close.
                if (Vector3.DistanceSquared(pos, _start) <= inner * inner) continue;
                // Ends up as the last enemy that passed the filters, picked before or not.
                fallback = enemy;
                if (!_lists.Chosen.Contains(enemy)) candidates.Add(enemy);
            }
            // Without the no-repeat switch an enemy may be hit again once fresh ones run out.
            if (!noRepeats && candidates.Count == 0 && !fallback.IsNull) candidates.Add(fallback);
            // With repeats forbidden, later casts end here once the enemies run out; the request
            // still counts as found if an earlier cast recorded something.
            if (candidates.Count == 0) return false;
            var chosen = candidates[random.NextInt(candidates.Count)];
            _lists.Chosen.Add(chosen);
            if (!L.TryPos(chosen, out var at))
            {
                Log.Error("TargetMethod RandomEnemy 随出来的目标没有Transform?");
                return false;
            }
            // With Param4 = 1 the entry is a point scattered around the enemy, with Param5 as the
            // range, and carries no entity.
            if (I(t.Param4) == 1) return Append(MathHelper.RandomRangePos(ref random, at, -F(t.Param5), F(t.Param5)), Entity.Null);
            return Append(at, chosen);
        }
    }
}
