// The actions that hurt: bullet requests (moving, orbiting, bound, exploding at once, forced onto one target), a timed
// volley on the master, and the master's bound bullets released or given a behaviour. Bullets appear next frame.
using System.Globalization;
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
        /// Follows the same contract as RunAttribute: true means the action was recognised, even
        /// when nothing was fired, and false means it is not a bullet action.
        /// </summary>
        bool RunBullet(in SkillActionConfig c, in SkillProperties p)
        {
            switch (c.Action)
            {
                case ESkillAction.BindBullet:
                    {
                        // The target's transform is needed for its scale, which is passed on when
                        // Param2 is on; otherwise ScaleFactor is 0.
                        if (!IsCreature(Target) || !L.Transforms.TryGet(Target, out var t)) return true;
                        // The recorded point, not the target's current one: the bullet rides on the target from there.
                        Bullet(new BulletCreateBuffer
                        {
                            BulletId = I(c.Param1), ShootPos = _entry.Pos, Direction = new Vector3(0, 1, 0), ScaleFactor = On(c.Param2) ? t.Scale : 0,
                            DisableBounce = true, TransformParent = Target,
                        });
                        return true;
                    }
                case ESkillAction.UnbindBullet:
                    if (IsCreature(Target)) Request(Target, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.UnbindBullet, IntValue1 = I(c.Param1) });
                    return true;
                case ESkillAction.ShootBullet: ShootBullet(c, p.SavedBulletId); return true;
                case ESkillAction.ShootHoloBullet: ShootHoloBullet(c); return true;
                case ESkillAction.CircleBullet: CircleBullet(c); return true;
                case ESkillAction.SummonDoodad:
                    {
                        var pos = _point;
                        // A nonzero Param2 replaces the point's height with one measured from the
                        // player: player at Y 1 and Param2 5 give Y 6. X and Z stay those of the
                        // point, and zero keeps the point's own height.
                        if (F(c.Param2) != 0 && L.TryPos(_in.LocalPlayer, out var player)) pos.Y = player.Y + F(c.Param2);
                        Bullet(new BulletCreateBuffer { BulletId = I(c.Param1), ShootPos = pos, Direction = new Vector3(0, 0, 1), DisableBounce = true });
                        return true;
                    }
                case ESkillAction.Explosion:
                    Bullet(new BulletCreateBuffer { BulletId = I(c.Param1), ShootPos = _point, ImmediatelyBomb = true, BombRadius = F(c.Param2) });
                    return true;
                case ESkillAction.DirectDamage:
                    {
                        if (!IsCreature(Target)) return true;
                        if (I(c.Param1) < 1)
                        {
                            Log.Error(string.Format(CultureInfo.InvariantCulture, "Skill action error, Damage 中使用的子弹ID为0, skillId:{0}", _row.Id));
                            return true;
                        }
                        // The bullet is created at the target's present position and tied to it
                        // through ForceHitCreature, so the recorded point plays no part.
                        if (L.TryPos(Target, out var pos)) Bullet(new BulletCreateBuffer { BulletId = I(c.Param1), ShootPos = pos, ForceHitCreature = Target });
                        return true;
                    }
                case ESkillAction.DamageAoe:
                    {
                        // Written as a negated comparison so that a NaN radius is rejected along
                        // with zero and negative ones.
                        if (I(c.Param1) < 1 || !(F(c.Param2) > 0)) return true;
                        // Each enemy in range gets a bullet request of its own, forced onto that
                        // enemy; one without a position is left out.
                        foreach (var enemy in Enemies(F(c.Param2)))
                            if (L.TryPos(enemy, out var pos)) Bullet(new BulletCreateBuffer { BulletId = I(c.Param1), ShootPos = pos, ForceHitCreature = enemy });
                        return true;
                    }
                case ESkillAction.CastBulletBehaviour:
                    if (IsCreature(Target))
                        Request(Target, new CreatureStatusProcessBuffer
                        {
                            Type = ECreatureDataProcess.CastBulletAction, IntValue1 = I(c.Param1), IntValue2 = I(c.Param2), AddValue = I(c.Param3),
                        });
                    return true;
                default:
                    return false;
            }
        }

        void ShootBullet(in SkillActionConfig c, int savedBulletId)
        {
            if (!L.Transforms.Has(_master)) return;
            // The configured id wins; the id saved on the skill is used only when Param1 is not
            // positive, and if both fail the volley is dropped with an error.
            var bulletId = I(c.Param1) > 0 ? I(c.Param1) : savedBulletId;
            if (bulletId <= 0)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "Skill Action ShootBullet Error, bulletId <= 0, 是否未使用BulletHitEnemy配对? skillId:{0}", _row.Id));
                return;
            }
            var direction = MathHelper.NormalizeSafe(_point - _entry.StartPos);
            // An invalid direction is logged and replaced by Up, and the volley still goes out.
            if (!MathHelper.IsValid(direction))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "shoot bullet error, dir is nan：{0} {1}", _point, _entry.StartPos));
                direction = MathHelper.Up;
            }
            // The timed emission of the creature fires the volleys; a master that cannot emit gets nothing.
            if (!L.Volleys.Has(_master)) return;
            var bullets = I(c.Param2) < 2 ? 1 : I(c.Param2);
            var interval = F(c.Param3);
            // Interval times count decides how the volley is spread. Five bullets at 0.1 last 0.5
            // and leave one per interval; with an interval of 0 the time is 0, so
            // IntervalShootCount becomes 5 and they leave together.
            var contTime = interval * bullets;
            // Attack value, team and direction are fixed here, when the volley is queued, and the
            // same entry serves all its bullets.
            W.AppendToBuffer(_sortKey, _master, new ShootBulletBuffer
            {
                BulletId = bulletId, Atk = AttrHelper.GetSkillAtkValue(_master, L.Monsters, L.Attr), Team = _owner.Team, Direction = direction,
                SkillEntity = _skill, MaxContTime = contTime, ShootInterval = interval, IntervalShootCount = contTime <= 0 ? bullets : 1,
                MuzzleEffectId = I(c.Param4),
            });
            // Appending alone does not switch the buffer on, so it is enabled in the same command
            // stream after the entry is added.
            W.SetEnabled<ShootBulletBuffer>(_sortKey, _master, true);
        }

        void ShootHoloBullet(in SkillActionConfig c)
        {
            if (_row.Target.Method != ESkillTarget.AllCharacters)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "ShootHoloBullet 必须搭配 AllCharacters, skillId:{0}", _row.Id));
                return;
            }
            // Tower mode shoots straight up. Elsewhere a lone character shoots where it faces,
            // because PlayerMoveSystem stands it on the player's own position and leaves no
            // outward direction; with more characters the shot points from the player through the
            // skill's point. Up remains when the player has no position.
            Vector3 direction;
            if (_in.PlayMode == EPlayMode.Tower) direction = MathHelper.Up;
            else if (L.Attr.Characters.TryGet(_in.LocalPlayer, out var characters) && characters.Length == 1
                     && L.Transforms.TryGet(characters[0].Value, out var hero))
                direction = hero.Forward;
            else if (L.TryPos(_in.LocalPlayer, out var player)) direction = MathHelper.NormalizeSafe(_point - player);
            else direction = MathHelper.Up;
            Bullet(new BulletCreateBuffer { BulletId = I(c.Param1), ShootPos = _point, Direction = direction, HoloChrId = _entry.IntParam });
        }

        void CircleBullet(in SkillActionConfig c)
        {
            if (I(c.Param1) < 1) return;
            var radiusX = F(c.Param2);
            var radiusY = F(c.Param3);
            var hasMaster = L.Transforms.TryGet(_master, out var m);
            // Scales both radii by the master's size: a radius of 2 on a master of scale 1.5
            // becomes 3. Without a master transform the configured radii stand.
            if (On(c.Param8) && hasMaster)
            {
                radiusX *= m.Scale;
                radiusY *= m.Scale;
            }
            var aroundMaster = On(c.Param7);
            var centre = _point;
            var baseDirection = Vector3.Zero;
            // Orbiting the master needs its transform; if that is missing the centre stays at the
            // skill's point and the base direction stays zero.
            if (aroundMaster && hasMaster)
            {
                centre = m.Position;
                baseDirection = MathHelper.NormalizeSafe(_point - m.Position);
            }
            // Exactly one kind of centre is passed on: when following, an entity with a zero
            // position, otherwise Entity.Null with a fixed centre. Param5 switches following off.
            var follow = !On(c.Param5) && L.Transforms.Has(Target);
            var aroundEntity = follow ? (aroundMaster ? _master : Target) : Entity.Null;
            var aroundPos = follow ? Vector3.Zero : centre;
            var bullets = F(c.Param4) > 0 ? F(c.Param4) : 1;
            // The step divides the circle by the unrounded count: 4 bullets stand 90 degrees
            // apart, while 2.5 gives a step of 144 and three bullets at 0, 144 and 288, leaving a
            // smaller last gap.
            var step = 360f / bullets;
            // A fraction of a bullet adds one more.
            for (var i = 0; i < bullets; i++)
            {
                // Around the master all bullets share the direction from master to point and
                // differ only in their start angle; otherwise each one's direction comes from its
                // own angle.
                Bullet(new BulletCreateBuffer
                {
                    BulletId = I(c.Param1), AroundRadiusX = radiusX, AroundRadiusY = radiusY, AroundPos = aroundPos, AroundEntity = aroundEntity,
                    AroundDefaultAngle = step * i, ReverseAround = I(c.Param6) == -1,
                    Direction = aroundMaster ? baseDirection : MathHelper.Angle2Forward(step * i),
                });
            }
        }
    }
}
