// The actions that move, hold and release creatures, drive monster animations, show effects and warnings, play sounds
// and freeze the monster team. They set and switch status components the creature and monster systems act on.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using static Fray.TableParam;

namespace Fray;

public sealed partial class SkillActionSystem
{
    /// <summary>The "Resource" row of the warning line's stretched effect.</summary>
    public const int WarningLineResourceId = 903;

    readonly partial struct Act
    {
        /// <summary>
        /// Run chains the families with || and tries this one last, so true means the kind belongs
        /// here, even when a guard made the action do nothing. A kind in the valid range with no
        /// case in any family ends at the default below without a log.
        /// </summary>
        bool RunControl(in SkillActionConfig c, ref RandomSeeds random)
        {
            switch (c.Action)
            {
                case ESkillAction.Dash: Dash(c); return true;
                // The destination is fixed now, as the point this action was resolved to. It
                // travels through the master's own queue, so a master without one stays where it
                // is.
                case ESkillAction.Teleport:
                    Request(_master, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Teleport, Float3Value = _point });
                    return true;
                case ESkillAction.AddForceBackPlayer:
                    {
                        // Two positions are needed for the direction, and the component must exist
                        // before it is set and switched on.
                        if (!L.TryPos(_in.LocalPlayer, out var player) || !L.TryPos(_master, out var at) || !L.Force.Has(_master)) return true;
                        // The direction runs from the player to the master. Its height is then
                        // replaced by Param2 and the result normalized again, so Param1 alone sets
                        // the strength. With the player at (0,0,0), the master at (3,0,4), Param2
                        // = 1 and Param1 = 10, d is (0.6,0,0.8) and the force about (4.2,7.1,5.7).
                        var d = MathHelper.NormalizeSafe(at - player);
                        W.Set(_sortKey, _master, new AddForceTag { Force = F(c.Param1) * MathHelper.NormalizeSafe(new Vector3(d.X, F(c.Param2), d.Z)) });
                        W.SetEnabled<AddForceTag>(_sortKey, _master, true);
                        return true;
                    }
                case ESkillAction.StopMove:
                    {
                        // Param2 = 1 holds the master, any other value the target. A point target
                        // is no creature and is dropped by the next check.
                        var who = On(c.Param2) ? _master : Target;
                        if (!IsCreature(who) || !L.DisableMove.Has(who)) return true;
                        // Timer and length are both overwritten, so a second StopMove replaces
                        // what was left of the first instead of adding to it.
                        W.Set(_sortKey, who, new DisableMoveTag { Timer = 0, ContTime = F(c.Param1) });
                        W.SetEnabled<DisableMoveTag>(_sortKey, who, true);
                        return true;
                    }
                case ESkillAction.ResumeMove:
                    {
                        // The master switch is Param1 here, not Param2 as in StopMove, because
                        // there is no duration to give.
                        var who = On(c.Param1) ? _master : Target;
                        if (IsCreature(who) && L.DisableMove.Has(who)) W.SetEnabled<DisableMoveTag>(_sortKey, who, false);
                        return true;
                    }
                case ESkillAction.Taunt:
                    // Enemies fills and returns the thread's shared list and clears it on each
                    // call, so the loop body must not call Enemies again. The enemies are drawn to
                    // a fixed point, which does not follow a target that moves later.
                    foreach (var enemy in Enemies(F(c.Param1)))
                    {
                        // An enemy without the status is passed over and the rest are still
                        // taunted.
                        if (!L.ForceTarget.Has(enemy)) continue;
                        W.SetEnabled<StatusForceTarget>(_sortKey, enemy, true);
                        W.Set(_sortKey, enemy, new StatusForceTarget { Target = _point, Timer = 0, DestroyDelay = F(c.Param2) });
                    }
                    return true;
                case ESkillAction.AbsorbEnemy:
                    // Param1 is the search radius around the point, Param2 the pull speed and
                    // Param3 the time before the status ends. The shared list is in use here as
                    // well.
                    foreach (var enemy in Enemies(F(c.Param1)))
                    {
                        if (!L.Absorb.Has(enemy)) continue;
                        W.SetEnabled<StatusAbsorb>(_sortKey, enemy, true);
                        W.Set(_sortKey, enemy, new StatusAbsorb { Target = _point, Speed = F(c.Param2), Timer = 0, DestroyDelay = F(c.Param3) });
                    }
                    return true;
                case ESkillAction.DisableAutoTarget or ESkillAction.EnableAutoTarget:
                    {
                        // Both switches move together, so both must be there: switching a missing one would fail at playback.
                        if (!L.DisableAutoTarget.Has(_master) || !L.DisableBulletHit.Has(_master)) return true;
                        // One expression serves both kinds: true for DisableAutoTarget, false for
                        // EnableAutoTarget.
                        var on = c.Action == ESkillAction.DisableAutoTarget;
                        W.SetEnabled<DisableAutoTargetTag>(_sortKey, _master, on);
                        W.SetEnabled<DisableBulletHitTag>(_sortKey, _master, on);
                        return true;
                    }
                // The pause is written to the mission entity, so master and target play no part
                // and all casts share one period.
                case ESkillAction.TheWorld:
                    // A second one while a pause runs restarts the period with its own length.
                    W.Set(_sortKey, _in.Mission, new MonsterPauseData { InMonsterPause = true, PauseMonsterTag = true, ContTime = F(c.Param1) });
                    return true;
                case ESkillAction.PlaySkill1 or ESkillAction.PlaySkill2:
                    if (!L.Animator.Has(_master)) return true;
                    // The event is appended, so it does not overwrite one still waiting in the
                    // buffer. Param1 is the duration and Param2 the speed factor.
                    W.AppendToBuffer(_sortKey, _master, new MonsterAnimatorEvent
                    {
                        Event = c.Action == ESkillAction.PlaySkill1 ? EMonsterAnimator.Skill1 : EMonsterAnimator.Skill2, SpeedFactor = F(c.Param2),
                        SkillContTime = F(c.Param1),
                    });
                    W.SetEnabled<MonsterAnimatorEvent>(_sortKey, _master, true);
                    return true;
                case ESkillAction.ChangeAnimationMode:
                    // Param1 = 1 switches the second mode on and any other value switches it off,
                    // so the same action also restores the first.
                    if (L.AnimatorMode2.Has(_master)) W.SetEnabled<MonsterAnimatorMode2Tag>(_sortKey, _master, On(c.Param1));
                    return true;
                case ESkillAction.PlayEffect:
                    if (I(c.Param1) < 1) return true;
                    // Param3 = 1 leaves the effect without a parent, otherwise it hangs on the
                    // target. A Param4 of 0 or less means scale 1, and a Param5 other than 1 or 2
                    // sets neither the head nor the foot flag.
                    Effect(new EffectCreateBuffer
                    {
                        ResourceId = I(c.Param1), Pos = _point, DelayDestroy = F(c.Param2), Scale = F(c.Param4) > 0 ? F(c.Param4) : 1,
                        Parent = On(c.Param3) ? Entity.Null : Target, ParentInHead = I(c.Param5) == 1, ParentInFoot = I(c.Param5) == 2,
                    });
                    return true;
                case ESkillAction.BindEffect:
                    // Binding needs an entity with a transform, so a point target is reported.
                    // This comes before the id check, so the error is logged even when the row
                    // names no effect.
                    if (!L.Transforms.Has(Target))
                    {
                        Log.Error(string.Format(CultureInfo.InvariantCulture, "bind effect error, no entity, skillId:{0}", _row.Id));
                        return true;
                    }
                    if (I(c.Param1) < 1) return true;
                    Effect(new EffectCreateBuffer
                    {
                        ResourceId = I(c.Param1), DelayDestroy = F(c.Param2), Scale = F(c.Param3) > 0 ? F(c.Param3) : 1, Parent = Target,
                        ParentInHead = I(c.Param4) == 1, ParentInFoot = I(c.Param4) == 2, IgnoreParentScale = true,
                    });
                    return true;
                case ESkillAction.RemoveEffect: RemoveEffect(I(c.Param1)); return true;
                case ESkillAction.WarningCircle: WarningCircle(c); return true;
                case ESkillAction.WarningLine: WarningLine(c); return true;
                case ESkillAction.PlaySound:
                    {
                        // Four slots match the four parameters, so Candidates cannot overrun them.
                        // Parameters 5, 0, 7, 0 give the ids 5 and 7 with n = 2, and an id entered
                        // twice takes two slots in the draw.
                        Span<int> ids = stackalloc int[4];
                        var n = Candidates(c.Param1, c.Param2, c.Param3, c.Param4, ids);
                        if (n == 0) return true;
                        W.AppendToBuffer(_sortKey, _in.Mission, new PlaySoundBuffer { From = ESoundFrom.SkillAction, SoundId = ids[random.NextInt(n)] });
                        return true;
                    }
                default:
                    return false;
            }
        }

        void Dash(in SkillActionConfig c)
        {
            // Without an overshoot, or when the master has no position, the dash ends on the point
            // itself. With the master at (4,0,0), the point at (10,0,0) and Param2 = 3, the end
            // becomes (13,0,0).
            var end = _point;
            // The overshoot carries the dash on past the target along the same line.
            if (F(c.Param2) > 0 && L.TryPos(_master, out var at)) end += MathHelper.NormalizeSafe(end - at) * F(c.Param2);
            if (!L.Dash.Has(_master)) return;
            W.Set(_sortKey, _master, new EnterDashTag { EffectId = I(c.Param3), Pos = end, Speed = F(c.Param1) });
            W.SetEnabled<EnterDashTag>(_sortKey, _master, true);
        }

        /// <summary>
        /// Searches the target's direct children, so an effect created without a parent is not
        /// found.
        /// </summary>
        void RemoveEffect(int resourceId)
        {
            if (!IsCreature(Target))
            {
                Log.Error("RemoveEffect error, 选择目标为坐标点， 目标点必须是Creature才生效");
                return;
            }
            if (!L.Children.TryGet(Target, out var children)) return;
            // Every matching child is removed, not just the first. The destruction is only
            // requested, so the child list does not change under the loop.
            foreach (var child in children)
                if (L.Effects.TryGet(child.Value, out var effect) && effect.ResourceId == resourceId)
                    W.AppendToBuffer(_sortKey, _in.Mission, new EntityDestroyBuffer { Value = child.Value });
        }

        void WarningCircle(in SkillActionConfig c)
        {
            if (I(c.Param2) < 1) return;
            var parent = On(c.Param4) ? Entity.Null : Target;
            // A parented circle sits at the parent's origin, so its position is zero. Without a
            // usable parent it needs the world point.
            var pos = L.Transforms.Has(parent) ? Vector3.Zero : _point;
            // Param3 is the radius unless Param5 names a bullet whose row is found.
            var radius = F(c.Param3);
            // Warning of a bullet's blast: its radius as the blast will have it for this master.
            if (I(c.Param5) >= 1 && CacheHelper.GetBulletConfig(I(c.Param5), L.Cache, out var bullet))
                radius = BulletHelper.CalcBulletBombRadius(bullet.BombRadius, bullet, false, _master, false, Entity.Null, L.Transforms, L.Buffs);
            // The scale is the diameter, so a radius of 3 gives 6.
            Effect(new EffectCreateBuffer { ResourceId = I(c.Param2), Pos = pos, DelayDestroy = F(c.Param1), Scale = 2 * radius, Parent = parent });
        }

        void WarningLine(in SkillActionConfig c)
        {
            if (!L.Transforms.TryGet(_master, out var m)) return;
            // The direction leads from the master to the point. With the master at the origin with
            // scale 2, the point at (10,0,0) and Param3 = 5, the line starts half a scale out at
            // (1,0,0) and ends at (15,0,0).
            var direction = MathHelper.ForwardXZ(_point, m.Position);
            var end = F(c.Param3) > 0 ? _point + direction * F(c.Param3) : _point;
            // Scale stays 0 because the stretch data carries the line's ends and width. The
            // stretch time is 0.1 shorter than the effect's life, so with Param1 = 1 the line is
            // complete at 0.9, before it disappears.
            Effect(new EffectCreateBuffer
            {
                ResourceId = WarningLineResourceId, Pos = m.Position, DelayDestroy = F(c.Param1), Scale = 0,
                StretchData = new AnimationStretchData
                {
                    Enable = true, Master = _master, TargetPos = end, StartPos = m.Position + direction * m.Scale * 0.5f, Time = F(c.Param1) - 0.1f,
                    Width = F(c.Param2),
                },
            });
        }
    }
}
