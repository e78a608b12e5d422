// The actions that bring creatures and pickups into the battle or take creatures out: extra monsters, summons (turrets,
// mines, split copies), hatching, instant death, drops and the battle-item reward. Only requests and death events.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using static Fray.TableParam;

namespace Fray;

public sealed partial class SkillActionSystem
{
    readonly partial struct Act
    {
        /// <summary>
        /// True means the kind was recognized, not that anything was created: a refused target also
        /// returns true, which keeps Run from trying RunControl.
        /// </summary>
        bool RunSummon(in SkillActionConfig c, ref RandomSeeds random)
        {
            switch (c.Action)
            {
                case ESkillAction.CreateMonster:
                    {
                        // A height above 0 replaces the point's Y and marks an air position;
                        // otherwise the point keeps its own Y. The point (2,0,3) with Param2 = 5
                        // gives (2,5,3).
                        var height = F(c.Param2);
                        var born = _point;
                        if (height > 0) born.Y = height;
                        // The new monster has no parent, unlike the summons below, but takes over
                        // the source health and attack of the master.
                        W.AppendToBuffer(_sortKey, _in.Mission, new MonsterCreateBuffer
                        {
                            MonsterId = I(c.Param1), SourceHp = _owner.SourceHp, SourceAtk = _owner.SourceAtk, BornPos = born, AirPos = height > 0,
                            UseMissionHp = On(c.Param3),
                        });
                        return true;
                    }
                case ESkillAction.SummonMonster or ESkillAction.Hatch:
                    {
                        // Param2 = 1 hands the new creature to the master's own summoner, if that
                        // is still a creature, making it a sibling of the master instead of its
                        // child. This matters for Hatch, where the master itself is about to die.
                        var parent = On(c.Param2) && IsCreature(_owner.SummonParent) ? _owner.SummonParent : _master;
                        // The death is only recorded in the command buffer, so the values read
                        // below are unaffected. The summon is requested even when Hatch refuses to
                        // kill the master.
                        if (c.Action == ESkillAction.Hatch) Hatch();
                        // Param3 is always used as the Y here, so 0 places the creature at height
                        // 0 and not at the point's height as CreateMonster would.
                        var height = F(c.Param3);
                        // A positive Param5 is cast to the creature type without a check, so the
                        // table must hold a valid number; 0 or less means an ordinary summon.
                        var type = I(c.Param5) > 0 ? (ECreatureType)I(c.Param5) : ECreatureType.Summon;
                        Summon(new SummonMonsterCreateBuffer
                        {
                            MonsterId = I(c.Param1), Parent = parent, BornPos = new Vector3(_point.X, height, _point.Z), CreatureType = type,
                            DestroyOnWaveEnd = On(c.Param4), AirPos = height > 0,
                        });
                        return true;
                    }
                // The monster factory picks the slot position of turrets and mines.
                case ESkillAction.SummonLandmine:
                    Summon(new SummonMonsterCreateBuffer { MonsterId = I(c.Param1), Parent = _master, CreatureType = ECreatureType.Landmine, IsLandmine = true });
                    return true;
                // The three turret kinds share one creature type and differ only in the flag they
                // set.
                case ESkillAction.SummonTurret:
                    Summon(new SummonMonsterCreateBuffer { MonsterId = I(c.Param1), Parent = _master, CreatureType = ECreatureType.Turret, IsTurret = true });
                    return true;
                case ESkillAction.SummonRepairTurret:
                    Summon(new SummonMonsterCreateBuffer { MonsterId = I(c.Param1), Parent = _master, CreatureType = ECreatureType.Turret, IsRepairTurret = true });
                    return true;
                case ESkillAction.SummonFarTurret:
                    Summon(new SummonMonsterCreateBuffer { MonsterId = I(c.Param1), Parent = _master, CreatureType = ECreatureType.Turret, IsFarTurret = true });
                    return true;
                case ESkillAction.SplitSelf: SplitSelf(c, ref random); return true;
                case ESkillAction.ImmediatelyDie:
                    {
                        // A point target, or a creature that is gone by now, has no properties and
                        // ends the action silently.
                        if (!L.Creatures.TryGet(Target, out var props)) return true;
                        if (props.Type is ECreatureType.Character or ECreatureType.LocalPlayer)
                        {
                            Log.Error("ImmediatelyDie Acton不支持Character");
                            return true;
                        }
                        // The parameters let the table suppress the drops and the triggers of this
                        // death separately.
                        Die(Target, new EnterDieTag { BanDrop = On(c.Param1), BanTrigger = On(c.Param2), DieType = EMonsterDieType.Disable });
                        return true;
                    }
                case ESkillAction.DropItem:
                    // A count of 0, 1 or less still drops one item; from 2 up the number is taken
                    // as it is. The forward direction is the one recorded when the action was
                    // queued.
                    W.AppendToBuffer(_sortKey, _in.Mission, new DropItemCreateBuffer
                    {
                        DropItemId = I(c.Param1), Count = I(c.Param2) < 2 ? 1 : I(c.Param2), Pos = _point, HitForward = _entry.Forward,
                    });
                    return true;
                case ESkillAction.DropBattleItem:
                    // The reward belongs to the local player's own skills; for any other master
                    // the action does nothing.
                    if (_owner.Type == ECreatureType.LocalPlayer && L.UiEvents.Has(_master))
                        W.AppendToBuffer(_sortKey, _master, new UIUpdateBuffer { Type = UIEventToTS.AirBoxReward, Param1 = 0.5f });
                    return true;
                default:
                    return false;
            }
        }

        void Summon(in SummonMonsterCreateBuffer request) => W.AppendToBuffer(_sortKey, _in.Mission, request);

        /// <summary>Starts a creature's death; a creature that cannot die this way is left alone.</summary>
        void Die(Entity creature, in EnterDieTag die)
        {
            // The component must already exist, because the commands below set and enable it but
            // do not add it.
            if (!L.Die.Has(creature)) return;
            W.Set(_sortKey, creature, die);
            W.SetEnabled<EnterDieTag>(_sortKey, creature, true);
        }

        /// <summary>The hatching creature dies, unless it hatches onto a hero; a point target neither logs nor kills.</summary>
        void Hatch()
        {
            if (!L.Creatures.TryGet(Target, out var props)) return;
            if (props.Type is ECreatureType.Character or ECreatureType.LocalPlayer)
            {
                Log.Error("Hatch Acton不支持Character");
                return;
            }
            // Drops and triggers are not banned here, as they can be in ImmediatelyDie.
            Die(_master, new EnterDieTag { FromHatch = true });
        }

        /// <summary>
        /// Replaces the earlier copies with new ones: the old ones are told to die first, then the
        /// new ones are requested, then the master moves.
        /// </summary>
        void SplitSelf(in SkillActionConfig c, ref RandomSeeds random)
        {
            // Only summons of the split type die, so turrets, mines and other summons of the
            // master remain. Their drops are banned, so repeated splitting yields no items.
            if (L.Summons.TryGet(_master, out var summons))
                foreach (var summon in summons)
                    if (L.Creatures.TryGet(summon.Value, out var props) && props.Type == ECreatureType.SplitSelf)
                        Die(summon.Value, new EnterDieTag { BanDrop = true });
            // A copy needs the master's monster id, so a master that is no monster stops here,
            // after its old copies were already told to die.
            if (!L.Monsters.TryGet(_master, out var monster) || !L.TryPos(_master, out var at)) return;
            var radius = F(c.Param3);
            // Each copy draws its own place within the radius of the master's present position. A
            // Param1 of 0 creates none, but the master still jumps, using one more draw around the
            // same center.
            for (var i = 0; i < I(c.Param1); i++)
            {
                Summon(new SummonMonsterCreateBuffer
                {
                    MonsterId = monster.Id, Parent = _master, BornPos = MathHelper.RandomRangePos(ref random, at, 0, radius),
                    CreatureType = ECreatureType.SplitSelf, HpPercent = F(c.Param2),
                });
            }
            // The master jumps away from its copies.
            Request(_master, new CreatureStatusProcessBuffer
            {
                Type = ECreatureDataProcess.Teleport, Float3Value = MathHelper.RandomRangePos(ref random, at, 0, radius),
            });
        }
    }
}
