// The actions that cast, give and take skills. A recursive chain is rooted at its first cast skill: every later link
// carries the root's id, and each cast of the root's own id deepens the chain by one until its limit.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using static Fray.TableParam;

namespace Fray;

public sealed partial class SkillActionSystem
{
    readonly partial struct Act
    {
        bool RunCasting(in SkillActionConfig c, ref RandomSeeds random, ref SkillProperties p)
        {
            switch (c.Action)
            {
                case ESkillAction.CastSkill: CastSkill(ref p, ref random, false, F(c.Param2), On(c.Param3), I(c.Param4)); return true;
                case ESkillAction.CastSkillRandom: CastSkill(ref p, ref random, true, F(c.Param5), On(c.Param6), I(c.Param7)); return true;
                case ESkillAction.AddSkill:
                    {
                        var receiver = On(c.Param2) ? _master : Target;
                        if (L.TryPos(receiver, out var pos)) SkillHelper.AddSkill(_in.Mission, receiver, I(c.Param1), pos, W, _sortKey);
                        return true;
                    }
                case ESkillAction.AddSkillToSummon:
                    {
                        if (!L.Summons.TryGet(_master, out var summons)) return true;
                        foreach (var summon in summons)
                            if (IsCreature(summon.Value) && L.TryPos(summon.Value, out var pos))
                                SkillHelper.AddSkill(_in.Mission, summon.Value, I(c.Param1), pos, W, _sortKey);
                        return true;
                    }
                case ESkillAction.AddSkillToMaster:
                    {
                        var parent = _owner.SummonParent;
                        if (IsCreature(parent) && L.TryPos(parent, out var pos)) SkillHelper.AddSkill(_in.Mission, parent, I(c.Param1), pos, W, _sortKey);
                        return true;
                    }
                case ESkillAction.UnbindSkill:
                    UnbindSkill(I(c.Param1), I(c.Param2));
                    return true;
                default:
                    return false;
            }
        }

        void CastSkill(ref SkillProperties p, ref RandomSeeds random, bool pickRandom, float castDelay, bool startAtTarget, int limit)
        {
            if (p.MaxRecursion != 0 && p.RecursionCount >= p.MaxRecursion)
            {
                EndChain(p);
                return;
            }
            var c = C;
            var id = I(c.Param1);
            if (pickRandom)
            {
                Span<int> ids = stackalloc int[4];
                var n = Candidates(c.Param1, c.Param2, c.Param3, c.Param4, ids);
                if (n == 0) return;
                id = ids[random.NextInt(n)];
            }
            if (id < 1) return;

            Entity startEntity;
            System.Numerics.Vector3 startPos;
            if (startAtTarget)
            {
                startEntity = Target;
                startPos = _point;
            }
            else
            {
                startEntity = _master;
                startPos = L.TryPos(_master, out var at) ? at : _entry.StartPos;
            }
            var request = new CreateSkillBuffer
            {
                Master = _master, SkillId = id, StartEntity = startEntity, StartPos = startPos, CastDelay = castDelay,
                PrevTarget = new SkillPrevTarget { Enable = true, Target = Target, Pos = _point },
            };
            if (p.RootSkillId != 0)
            {
                // A cast of the root's own id goes one deeper; casts of other ids pass the depth on (the reading of the
                // rule's worked example, where its wording says otherwise).
                if (p.RootSkillId == id) p.RecursionCount += 1;
                request.RootSkillId = p.RootSkillId;
                request.Recursion = p.RecursionCount;
                request.MaxRecursion = p.MaxRecursion;
            }
            else
            {
                request.RootSkillId = id;
                request.MaxRecursion = limit;
            }
            W.AppendToBuffer(_sortKey, _in.Mission, request);
        }

        /// <summary>The chain is deep enough: tell the master's skills instead of casting.</summary>
        void EndChain(in SkillProperties p)
        {
            if (p.RootSkillId < 1)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "技能递归结束但 rootSkillId == 0?, skillId:{0}", p.Id));
                return;
            }
            if (!CacheHelper.GetSkillConfig(p.RootSkillId, L.Cache, out var root)) return;
            var over = new SkillTriggerData(ESkillTrigger.OnSkillRecursionOver) { IntValue1 = root.ClassId, IntValue2 = p.RootSkillId };
            SkillHelper.DoSkillTrigger(_master, L.SkillEntities, L.SkillTag, over, W, _sortKey);
        }

        /// <summary>Every instance of the id, then of every cached skill of the family; count 0 removes all instances.</summary>
        void UnbindSkill(int skillId, int classId)
        {
            if (skillId >= 1) SkillHelper.RemoveSkill(_in.Mission, _master, skillId, W, _sortKey, 0, 0);
            if (classId < 1 || L.Cache?.SkillConfig is not { } rows) return;
            foreach (ref readonly var r in rows.Rows)
                if (r.ClassId == classId) SkillHelper.RemoveSkill(_in.Mission, _master, r.Id, W, _sortKey, 0, 0);
        }
    }
}
