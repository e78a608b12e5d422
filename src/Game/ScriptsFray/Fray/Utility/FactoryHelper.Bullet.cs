// The bullet creator: everything the bullet code later does (move, orbit, split, bounce, pierce, explode, run its
// behaviours) is driven by the values fixed here. One seeding draw from the mission generator per bullet, one more
// for a chaos bullet; a missing row or a shooter already gone creates nothing and draws nothing.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>What the bullet creator reads besides the request: the shooter's transform, attributes, buffs, skills and hero.</summary>
public readonly struct BulletFactoryLookups(
    ComponentLookup<LocalTransform> transforms,
    AttrLookups attr,
    BufferLookup<SkillEntities> skillEntities,
    ComponentLookup<SkillTag> skillTag,
    ComponentLookup<CharacterProperties> characters)
{
    public readonly ComponentLookup<LocalTransform> Transforms = transforms;
    /// <summary>Attributes, creatures, character line-ups and the buff look-ups (buff lists, tags, common data).</summary>
    public readonly AttrLookups Attr = attr;
    public readonly BufferLookup<SkillEntities> SkillEntities = skillEntities;
    public readonly ComponentLookup<SkillTag> SkillTag = skillTag;
    public readonly ComponentLookup<CharacterProperties> Characters = characters;

    public BuffLookups Buffs => Attr.Buffs;

    public static BulletFactoryLookups From(World world, CacheProperties? cache) => new(
        world.GetComponentLookup<LocalTransform>(true),
        AttrLookups.From(world, cache),
        world.GetBufferLookup<SkillEntities>(true),
        world.GetComponentLookup<SkillTag>(true),
        world.GetComponentLookup<CharacterProperties>(true));
}

public static partial class FactoryHelper
{
    /// <summary>Below this squared length a direction counts as none (the smallest normal float).</summary>
    const float MinDirectionSqr = 1.1754944e-38f;

    /// <summary>Records one bullet from a request through the command buffer; the shooter's skills hear of it in the same buffer.</summary>
    public static void CreateBullet(CacheAspect cache, GlobalAspect mission, in BulletCreateBuffer request, EntityCommandBuffer ecb,
        in BulletFactoryLookups lookups)
    {
        if (!cache.GetBulletConfig(request.BulletId, out var row))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Create Bullet Error, 找不到配置, BulletId:{0}", request.BulletId));
            return;
        }
        var transforms = lookups.Transforms;
        var parent = request.ParentCreature;
        if (!transforms.Has(parent) || !cache.GetResourceConfig(row.ResourceId, out var res)) return;

        var templates = mission.Templates;
        var e = InstantiateEntity(mission, row.MoveMode == EBulletMoveMode.Physics ? templates.PhysicsBullet : templates.Empty, ecb);
        ecb.Add(e, CreateRandom(ref mission.Random));

        var buffs = lookups.Buffs;
        var attr = lookups.Attr;
        var isHero = lookups.Characters.TryGet(parent, out var character);
        var hero = isHero ? character.Props : default;

        var u = BulletHelper.CalcBulletVelocity(parent, request.BanBuff, row, buffs, lookups.Characters, out var a);
        var v = request.SpeedFactor > 0 ? u * request.SpeedFactor : u;
        var lifetime = Lifetime(request, row, v, transforms, buffs);
        var bounceCount = BounceCount(request, row, parent, hero, attr);
        var damageCount = PierceCount(request, row, parent, hero, attr);

        if (!row.DisableSplit && !request.DisableSplit)
        {
            BulletHelper.CalcSplitInfo(row, !request.BanBuff, parent, attr, lookups.Characters, out var n, out var angle);
            var h = (row.HorizCount >= 2 ? row.HorizCount : 1) + hero.HorizSplit;
            if (n > 1 || h > 1)
            {
                ecb.Add(e, new BulletSplit
                {
                    SplitCount = n, SplitAngle = angle, SplitTime = row.SplitTime, SplitBulletId = row.SplitBulletId >= 1 ? row.SplitBulletId : row.Id,
                    NextCanSplit = row.SplitBulletId > 0, HorizCount = h, HorizDist = row.HorizCount >= 2 ? row.HorizDist : 0,
                    GunShootRange = request.ShootRange, GunBehaviourId = request.BehaviourId,
                });
            }
        }

        var bombRadius = BulletHelper.CalcBulletBombRadius(request.BombRadius > 0 ? request.BombRadius : row.BombRadius, row, request.BanBuff,
            parent, request.ImmediatelyBomb, request.ForceHitCreature, transforms, buffs);
        var orbiting = transforms.Has(request.AroundEntity) || request.AroundPos != Vector3.Zero;

        var carried = attr.Creature.Has(request.TransformParent);
        if (carried)
            ecb.AppendToBuffer(request.TransformParent, new BindingBullet { Value = e, IsCollisionBullet = request.From == EBulletFrom.CreatureCollision });
        ecb.Add(e, new BulletTag { Id = row.Id });

        var bounceDamage = row.BounceDmg;
        if (bounceDamage > 0)
            bounceDamage = AttrHelper.FormatAttr(EAttr.BounceDamage, bounceDamage + AttrHelper.CalcBounceDamage(parent, attr) + hero.BounceDmg, attr);
        var peneDamage = row.PeneDmg;
        if (peneDamage > 0)
            peneDamage = AttrHelper.FormatAttr(EAttr.PenetrateDamage, peneDamage + AttrHelper.CalcPenetrateDamage(parent, attr) + hero.PeneDamage, attr);
        var hitDist = request.DisableHitForce ? 0 : AttrHelper.FormatAttr(EAttr.HitDist, row.HitDist + AttrHelper.CalcHitDist(parent, attr), attr);
        var scale = row.Scale * res.Scale * (request.ScaleFactor > 0 ? request.ScaleFactor : 1);

        var interval = row.DamageInterval;
        float delayHit;
        if (request.From == EBulletFrom.Buff)
        {
            if (buffs.BuffTag.Has(request.BuffEntity))
            {
                // Added rather than set: a buff made without the slot still learns which bullet it carries.
                ecb.Add(request.BuffEntity, new BuffBindBullet { Value = e });
            }
            if (cache.GetBuffConfig(request.FromId, out var buffRow) && buffRow.BuffType is >= BuffType.Fire and <= BuffType.Lighting)
            {
                interval *= MathF.Max(0, AttrHelper.CalcElementInterval(parent, attr) + 1);
                if (interval <= 0.05f) interval = 0.05f;
            }
            delayHit = interval / 5;
        }
        else delayHit = row.MoveMode == EBulletMoveMode.Immediate ? 0.2f : 0;

        var d = request.Direction.LengthSquared() > MinDirectionSqr ? Vector3.Normalize(request.Direction) : Vector3.Zero;
        var distance = request.ForceDistance > 0 ? request.ForceDistance : v * lifetime;

        var element = row.Element;
        var attachBuffId = row.AttachBuffId;
        var isChaos = row.Element == ElementType.Chaos;
        if (isChaos) DrawChaosElement(cache, mission, row.Id, ref element, ref attachBuffId);

        ecb.Add(e, new BulletProperties
        {
            From = request.From, FromId = request.FromId, Element = element, AttachBuffId = attachBuffId, IsChaos = isChaos, BulletId = row.Id,
            CreateTime = mission.Time, BombRadius = bombRadius, Atk = request.Atk, Team = request.Team, Crit = request.Crit,
            CritDamage = request.CritDamage, HitDist = hitDist, ForceHitCreature = request.ForceHitCreature, ShootPos = request.ShootPos,
            SkillEntity = request.SkillEntity, BanBuff = request.BanBuff, BuffAtkFactor = 0, MasterCreature = parent, HitSameTeam = row.HitSameTeam,
            SourceAtk = request.Atk, SourceScale = scale, DamageInterval = interval, MaxBounceCount = bounceCount, MaxDamageCount = damageCount,
            ContTime = lifetime, RunningDirection = d, PeneDamage = peneDamage, BounceDamage = bounceDamage, HasParent = carried,
            TransformParent = request.TransformParent, ForceDistance = request.ForceDistance,
            D1 = d, V1 = orbiting ? 0 : v, A1 = orbiting ? 0 : a, VTurn = orbiting ? v : 0, ATurn = orbiting ? a : 0,
            AroundEntity = request.AroundEntity, AroundPos = request.AroundPos, AroundRadiusX = request.AroundRadiusX,
            AroundRadiusY = request.AroundRadiusY, ReverseAroundDirection = request.ReverseAround, AroundAngle = request.AroundDefaultAngle,
            DelayHitTimer = delayHit,
        });

        var rotation = Quaternion.Identity;
        if (!row.BanTurn && MathHelper.forward2Rotation(d, out var look)) rotation = look;

        ecb.Add(e, new BulletTriggerData { ScaleFactor = 0 });
        var hasBehaviours = row.Behaviour >= 1 || request.BehaviourId > 0;
        ecb.AddBuffer<BulletTriggerBuffer>(e, hasBehaviours);
        ecb.AddBuffer<BulletBehaviourBuffer>(e, hasBehaviours);
        ecb.AddBuffer<BulletActionBuffer>(e, false);
        if (row.Behaviour > 0) BulletHelper.AddBehaviour(cache, row.Behaviour, e, ecb);
        if (request.BehaviourId > 0) BulletHelper.AddBehaviour(cache, request.BehaviourId, e, ecb);

        ecb.AddBuffer<BulletHitCreature>(e);
        ecb.Add(e, new BulletAddScale(), false);
        ecb.Add(e, new BulletBombTag(), request.ImmediatelyBomb);
        ecb.Add(e, new BulletDestroyTag(), false);
        SetTransform(ecb, e, LocalTransform.FromPositionRotationScale(request.ShootPos, rotation, scale));

        var created = new SkillTriggerData(ESkillTrigger.OnBulletCreate)
        {
            IntValue1 = row.Id, IntValue2 = row.ClassId,
            FloatValue1 = lookups.SkillTag.TryGet(request.SkillEntity, out var skill) ? skill.Id : 0,
        };
        SkillHelper.DoSkillTrigger(parent, lookups.SkillEntities, lookups.SkillTag, created, ecb);

        if (row.MoveMode == EBulletMoveMode.Immediate)
            ecb.Add(e, new BulletImmediateInit { EndPos = request.ShootPos + d * distance });
        else if (row.MoveMode == EBulletMoveMode.Physics)
            ecb.Add(e, new BulletPhysicsInit { Direction = d, Force = row.ShootForce * (isHero ? MathF.Max(0, hero.ShootForceFactor + 1) : 1) });

        ecb.Add(e, request.HoloChrId >= 1
            ? new HybridLinkTag { Type = EHybridType.HoloCharacter, ResId = request.HoloChrId, InitPos = request.ShootPos }
            : new HybridLinkTag { Type = EHybridType.Bullet, ResId = res.Id, InitPos = request.ShootPos });
    }

    /// <summary>
    /// Flight time: none for collision and buff bullets (their carrier ends them), 1 s for a bullet bound to a living
    /// target, else range over speed (or the row's time) stretched by the shooter's lifetime buffs.
    /// </summary>
    static float Lifetime(in BulletCreateBuffer request, in BulletConfig row, float v, ComponentLookup<LocalTransform> transforms, in BuffLookups buffs)
    {
        if (request.From is EBulletFrom.CreatureCollision or EBulletFrom.Buff) return 0;
        var t = v > 0 && request.ShootRange > 0 ? request.ShootRange / v : row.ContTime;
        var f = BuffHelper.GetBuffAddFactor(request.ParentCreature, buffs, BuffType.BulletContTime, row.Id);
        return transforms.Has(request.ForceHitCreature) ? 1.0f : t * MathF.Max(0, f + 1);
    }

    static int BounceCount(in BulletCreateBuffer request, in BulletConfig row, Entity parent, in HeroProps hero, in AttrLookups attr)
    {
        var b = row.BounceCount;
        if (row.DisableBounce || request.DisableBounce) return b;
        if (!request.BanBuff) b += (int)BuffHelper.GetBuffAddValue(parent, attr.Buffs, BuffType.BulletBounce, row.Id, row.ClassId);
        return (int)AttrHelper.FormatAttr(EAttr.BounceCount, b + AttrHelper.CalcBounceCount(parent, attr) + hero.BounceCount, attr);
    }

    /// <summary>A row that pierces keeps at least 1 (one hit) however its bonuses fall; a row without piercing stays as it is.</summary>
    static int PierceCount(in BulletCreateBuffer request, in BulletConfig row, Entity parent, in HeroProps hero, in AttrLookups attr)
    {
        var c = row.DamageCount;
        if (c < 1 || row.DisablePene) return c;
        if (!request.BanBuff) c += (int)BuffHelper.GetBuffAddValue(parent, attr.Buffs, BuffType.BulletDamageCount, row.Id, row.ClassId);
        var k = (int)AttrHelper.FormatAttr(EAttr.PenetrateCount, c + AttrHelper.CalcPenetrateCount(parent, attr) + hero.PeneCount, attr);
        return k >= 2 ? k : 1;
    }

    /// <summary>
    /// The element of a chaos bullet: one draw picks a chaos row in table order. An empty table would index nothing:
    /// the row's own element and buff are kept, logged once, and no draw is taken.
    /// </summary>
    static void DrawChaosElement(CacheAspect cache, GlobalAspect mission, int bulletId, ref ElementType element, ref int attachBuffId)
    {
        var rows = cache.Cache.BulletChaosConfig;
        if (rows.Length == 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Create Bullet Error, empty chaos table, BulletId:{0}", bulletId));
            return;
        }
        var index = (int)(((ulong)mission.Random.NextState() * (uint)rows.Length) >> 32);
        element = rows[index].Id;
        attachBuffId = rows[index].AttachBuffId;
    }
}
