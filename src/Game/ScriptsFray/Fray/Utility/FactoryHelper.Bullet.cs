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

    /// <summary>
    /// Records one bullet from a request through the command buffer, in the rule's steps; the shooter's skills hear of
    /// it in the same buffer.
    /// </summary>
    public static void CreateBullet(CacheAspect cache, GlobalAspect mission, in BulletCreateBuffer request, EntityCommandBuffer ecb,
        in BulletFactoryLookups lookups)
    {
        if (!TryGetBulletRows(cache, request, lookups.Transforms, out var row, out var resource)) return;
        var shooter = request.ParentCreature;
        var bullet = InstantiateBullet(mission, row, ecb);

        var buffs = lookups.Buffs;
        var attr = lookups.Attr;
        var isHero = lookups.Characters.TryGet(shooter, out var character);
        var hero = isHero ? character.Props : default;

        var baseSpeed = BulletHelper.CalcBulletVelocity(shooter, request.BanBuff, row, buffs, lookups.Characters, out var acceleration);
        var speed = request.SpeedFactor > 0 ? baseSpeed * request.SpeedFactor : baseSpeed;
        var lifetime = Lifetime(request, row, speed, lookups.Transforms, buffs);
        var bounceCount = BounceCount(request, row, shooter, hero, attr);
        var pierceCount = PierceCount(request, row, shooter, hero, attr);
        AddSplit(bullet, request, row, shooter, hero, lookups, ecb);
        var bombRadius = BulletHelper.CalcBulletBombRadius(request.BombRadius > 0 ? request.BombRadius : row.BombRadius, row, request.BanBuff,
            shooter, request.ImmediatelyBomb, request.ForceHitCreature, lookups.Transforms, buffs);
        var orbiting = lookups.Transforms.Has(request.AroundEntity) || request.AroundPos != Vector3.Zero;
        var carried = BindToCarrier(bullet, request, attr, ecb);
        ecb.Add(bullet, new BulletTag { Id = row.Id });
        var bounceDamage = BounceDamage(row, shooter, hero, attr);
        var pierceDamage = PierceDamage(row, shooter, hero, attr);
        var pushDistance = request.DisableHitForce ? 0 : AttrHelper.FormatAttr(EAttr.HitDist, row.HitDist + AttrHelper.CalcHitDist(shooter, attr), attr);
        var scale = row.Scale * resource.Scale * (request.ScaleFactor > 0 ? request.ScaleFactor : 1);
        var interval = HitInterval(cache, bullet, request, row, attr, ecb, out var firstHitDelay);
        var direction = request.Direction.LengthSquared() > MinDirectionSqr ? Vector3.Normalize(request.Direction) : Vector3.Zero;
        var travel = request.ForceDistance > 0 ? request.ForceDistance : speed * lifetime;
        var element = row.Element;
        var attachBuffId = row.AttachBuffId;
        var isChaos = row.Element == ElementType.Chaos;
        if (isChaos) DrawChaosElement(cache, mission, row.Id, ref element, ref attachBuffId);

        ecb.Add(bullet, new BulletProperties
        {
            From = request.From, FromId = request.FromId, Element = element, AttachBuffId = attachBuffId, IsChaos = isChaos, BulletId = row.Id,
            CreateTime = mission.Time, BombRadius = bombRadius, Atk = request.Atk, Team = request.Team, Crit = request.Crit,
            CritDamage = request.CritDamage, HitDist = pushDistance, ForceHitCreature = request.ForceHitCreature, ShootPos = request.ShootPos,
            SkillEntity = request.SkillEntity, BanBuff = request.BanBuff, BuffAtkFactor = 0, MasterCreature = shooter, HitSameTeam = row.HitSameTeam,
            SourceAtk = request.Atk, SourceScale = scale, DamageInterval = interval, MaxBounceCount = bounceCount, MaxDamageCount = pierceCount,
            ContTime = lifetime, RunningDirection = direction, PeneDamage = pierceDamage, BounceDamage = bounceDamage, HasParent = carried,
            TransformParent = request.TransformParent, ForceDistance = request.ForceDistance,
            // An orbiting bullet carries its speed in the turn fields; the straight ones stay still.
            D1 = direction, V1 = orbiting ? 0 : speed, A1 = orbiting ? 0 : acceleration, VTurn = orbiting ? speed : 0,
            ATurn = orbiting ? acceleration : 0,
            AroundEntity = request.AroundEntity, AroundPos = request.AroundPos, AroundRadiusX = request.AroundRadiusX,
            AroundRadiusY = request.AroundRadiusY, ReverseAroundDirection = request.ReverseAround, AroundAngle = request.AroundDefaultAngle,
            DelayHitTimer = firstHitDelay,
        });

        var rotation = Quaternion.Identity;
        if (!row.BanTurn && MathHelper.forward2Rotation(direction, out var look)) rotation = look;
        AddBehaviours(cache, bullet, request, row, ecb);
        AddStateTags(bullet, request, ecb);
        SetTransform(ecb, bullet, LocalTransform.FromPositionRotationScale(request.ShootPos, rotation, scale));
        RaiseBulletCreated(shooter, request, row, lookups, ecb);
        AddMoverStart(bullet, request, row, direction, travel, isHero, hero, ecb);
        AddViewLink(bullet, request, resource, ecb);
    }

    /// <summary>The bullet row (a missing one is logged) and its resource row; no bullet for a shooter that is gone.</summary>
    static bool TryGetBulletRows(CacheAspect cache, in BulletCreateBuffer request, ComponentLookup<LocalTransform> transforms, out BulletConfig row,
        out ResourceConfig resource)
    {
        resource = default;
        if (!cache.GetBulletConfig(request.BulletId, out row))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Create Bullet Error, 找不到配置, BulletId:{0}", request.BulletId));
            return false;
        }
        return transforms.Has(request.ParentCreature) && cache.GetResourceConfig(row.ResourceId, out resource);
    }

    /// <summary>The physics template for a physics mover, the empty one otherwise; its seed is the bullet's first draw.</summary>
    static Entity InstantiateBullet(GlobalAspect mission, in BulletConfig row, EntityCommandBuffer ecb)
    {
        var templates = mission.Templates;
        var bullet = InstantiateEntity(mission, row.MoveMode == EBulletMoveMode.Physics ? templates.PhysicsBullet : templates.Empty, ecb);
        ecb.Add(bullet, CreateRandom(ref mission.Random));
        return bullet;
    }

    /// <summary>
    /// Flight time: none for collision and buff bullets (their carrier ends them), 1 s for a bullet bound to a living
    /// target, else range over speed (or the row's time) stretched by the shooter's lifetime buffs.
    /// </summary>
    static float Lifetime(in BulletCreateBuffer request, in BulletConfig row, float speed, ComponentLookup<LocalTransform> transforms,
        in BuffLookups buffs)
    {
        if (request.From is EBulletFrom.CreatureCollision or EBulletFrom.Buff) return 0;
        var flight = speed > 0 && request.ShootRange > 0 ? request.ShootRange / speed : row.ContTime;
        var stretch = BuffHelper.GetBuffAddFactor(request.ParentCreature, buffs, BuffType.BulletContTime, row.Id);
        return transforms.Has(request.ForceHitCreature) ? 1.0f : flight * MathF.Max(0, stretch + 1);
    }

    static int BounceCount(in BulletCreateBuffer request, in BulletConfig row, Entity shooter, in HeroProps hero, in AttrLookups attr)
    {
        var count = row.BounceCount;
        if (row.DisableBounce || request.DisableBounce) return count;
        if (!request.BanBuff) count += (int)BuffHelper.GetBuffAddValue(shooter, attr.Buffs, BuffType.BulletBounce, row.Id, row.ClassId);
        return (int)AttrHelper.FormatAttr(EAttr.BounceCount, count + AttrHelper.CalcBounceCount(shooter, attr) + hero.BounceCount, attr);
    }

    /// <summary>A row that pierces keeps at least 1 (one hit) however its bonuses fall; a row without piercing stays as it is.</summary>
    static int PierceCount(in BulletCreateBuffer request, in BulletConfig row, Entity shooter, in HeroProps hero, in AttrLookups attr)
    {
        var count = row.DamageCount;
        if (count < 1 || row.DisablePene) return count;
        if (!request.BanBuff) count += (int)BuffHelper.GetBuffAddValue(shooter, attr.Buffs, BuffType.BulletDamageCount, row.Id, row.ClassId);
        var clamped = (int)AttrHelper.FormatAttr(EAttr.PenetrateCount, count + AttrHelper.CalcPenetrateCount(shooter, attr) + hero.PeneCount, attr);
        return clamped >= 2 ? clamped : 1;
    }

    /// <summary>The fan split and the side-by-side copies; a bullet that makes neither gets no split record.</summary>
    static void AddSplit(Entity bullet, in BulletCreateBuffer request, in BulletConfig row, Entity shooter, in HeroProps hero,
        in BulletFactoryLookups lookups, EntityCommandBuffer ecb)
    {
        if (row.DisableSplit || request.DisableSplit) return;
        BulletHelper.CalcSplitInfo(row, !request.BanBuff, shooter, lookups.Attr, lookups.Characters, out var splitCount, out var angle);
        var horizCount = (row.HorizCount >= 2 ? row.HorizCount : 1) + hero.HorizSplit;
        if (splitCount <= 1 && horizCount <= 1) return;
        ecb.Add(bullet, new BulletSplit
        {
            SplitCount = splitCount, SplitAngle = angle, SplitTime = row.SplitTime, SplitBulletId = row.SplitBulletId >= 1 ? row.SplitBulletId : row.Id,
            NextCanSplit = row.SplitBulletId > 0, HorizCount = horizCount, HorizDist = row.HorizCount >= 2 ? row.HorizDist : 0,
            GunShootRange = request.ShootRange, GunBehaviourId = request.BehaviourId,
        });
    }

    /// <summary>A bullet carried by a creature is listed on it; true when carried.</summary>
    static bool BindToCarrier(Entity bullet, in BulletCreateBuffer request, in AttrLookups attr, EntityCommandBuffer ecb)
    {
        if (!attr.Creature.Has(request.TransformParent)) return false;
        ecb.AppendToBuffer(request.TransformParent, new BindingBullet { Value = bullet, IsCollisionBullet = request.From == EBulletFrom.CreatureCollision });
        return true;
    }

    static float BounceDamage(in BulletConfig row, Entity shooter, in HeroProps hero, in AttrLookups attr) =>
        row.BounceDmg > 0
            ? AttrHelper.FormatAttr(EAttr.BounceDamage, row.BounceDmg + AttrHelper.CalcBounceDamage(shooter, attr) + hero.BounceDmg, attr)
            : row.BounceDmg;

    static float PierceDamage(in BulletConfig row, Entity shooter, in HeroProps hero, in AttrLookups attr) =>
        row.PeneDmg > 0
            ? AttrHelper.FormatAttr(EAttr.PenetrateDamage, row.PeneDmg + AttrHelper.CalcPenetrateDamage(shooter, attr) + hero.PeneDamage, attr)
            : row.PeneDmg;

    /// <summary>
    /// The time between two hits and the delay of the first. A buff's bullet is bound to its buff, and an element buff's
    /// interval follows the shooter's element interval (never below 0.05 s).
    /// </summary>
    static float HitInterval(CacheAspect cache, Entity bullet, in BulletCreateBuffer request, in BulletConfig row, in AttrLookups attr,
        EntityCommandBuffer ecb, out float firstHitDelay)
    {
        var interval = row.DamageInterval;
        if (request.From != EBulletFrom.Buff)
        {
            firstHitDelay = row.MoveMode == EBulletMoveMode.Immediate ? 0.2f : 0;
            return interval;
        }
        // Added rather than set: a buff made without the slot still learns which bullet it carries.
        if (attr.Buffs.BuffTag.Has(request.BuffEntity)) ecb.Add(request.BuffEntity, new BuffBindBullet { Value = bullet });
        if (cache.GetBuffConfig(request.FromId, out var buffRow) && buffRow.BuffType is >= BuffType.Fire and <= BuffType.Lighting)
        {
            interval *= MathF.Max(0, AttrHelper.CalcElementInterval(request.ParentCreature, attr) + 1);
            if (interval <= 0.05f) interval = 0.05f;
        }
        firstHitDelay = interval / 5;
        return interval;
    }

    /// <summary>The behaviour buffers (switched on only for a bullet that has behaviours), then the row's and the request's behaviour.</summary>
    static void AddBehaviours(CacheAspect cache, Entity bullet, in BulletCreateBuffer request, in BulletConfig row, EntityCommandBuffer ecb)
    {
        ecb.Add(bullet, new BulletTriggerData { ScaleFactor = 0 });
        var hasBehaviours = row.Behaviour >= 1 || request.BehaviourId > 0;
        ecb.AddBuffer<BulletTriggerBuffer>(bullet, hasBehaviours);
        ecb.AddBuffer<BulletBehaviourBuffer>(bullet, hasBehaviours);
        ecb.AddBuffer<BulletActionBuffer>(bullet, false);
        if (row.Behaviour > 0) BulletHelper.AddBehaviour(cache, row.Behaviour, bullet, ecb);
        if (request.BehaviourId > 0) BulletHelper.AddBehaviour(cache, request.BehaviourId, bullet, ecb);
    }

    static void AddStateTags(Entity bullet, in BulletCreateBuffer request, EntityCommandBuffer ecb)
    {
        ecb.AddBuffer<BulletHitCreature>(bullet);
        ecb.Add(bullet, new BulletAddScale(), false);
        ecb.Add(bullet, new BulletBombTag(), request.ImmediatelyBomb);
        ecb.Add(bullet, new BulletDestroyTag(), false);
    }

    /// <summary>OnBulletCreate to the shooter's skills, naming the skill that fired it (0 for none).</summary>
    static void RaiseBulletCreated(Entity shooter, in BulletCreateBuffer request, in BulletConfig row, in BulletFactoryLookups lookups,
        EntityCommandBuffer ecb)
    {
        var created = new SkillTriggerData(ESkillTrigger.OnBulletCreate)
        {
            IntValue1 = row.Id, IntValue2 = row.ClassId,
            FloatValue1 = lookups.SkillTag.TryGet(request.SkillEntity, out var skill) ? skill.Id : 0,
        };
        SkillHelper.DoSkillTrigger(shooter, lookups.SkillEntities, lookups.SkillTag, created, ecb);
    }

    /// <summary>An immediate bullet learns its end point, a physics bullet its push; straight movers need nothing.</summary>
    static void AddMoverStart(Entity bullet, in BulletCreateBuffer request, in BulletConfig row, Vector3 direction, float travel, bool isHero,
        in HeroProps hero, EntityCommandBuffer ecb)
    {
        if (row.MoveMode == EBulletMoveMode.Immediate)
            ecb.Add(bullet, new BulletImmediateInit { EndPos = request.ShootPos + direction * travel });
        else if (row.MoveMode == EBulletMoveMode.Physics)
            ecb.Add(bullet, new BulletPhysicsInit { Direction = direction, Force = row.ShootForce * (isHero ? MathF.Max(0, hero.ShootForceFactor + 1) : 1) });
    }

    static void AddViewLink(Entity bullet, in BulletCreateBuffer request, in ResourceConfig resource, EntityCommandBuffer ecb) =>
        ecb.Add(bullet, request.HoloChrId >= 1
            ? new HybridLinkTag { Type = EHybridType.HoloCharacter, ResId = request.HoloChrId, InitPos = request.ShootPos }
            : new HybridLinkTag { Type = EHybridType.Bullet, ResId = resource.Id, InitPos = request.ShootPos });

    /// <summary>
    /// The element of a chaos bullet: one draw picks a chaos row in table order. An empty table would index nothing:
    /// the row's own element and buff are kept, the error is logged for each such bullet, and no draw is taken.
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
