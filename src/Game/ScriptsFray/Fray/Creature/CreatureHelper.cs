// The small rules every creature shares: spawn positions by shape, the move-distance counter behind OnMove1M,
// the monster move speed and the attack reset. Pure functions: every world access is passed in by the caller,
// so they run inside parallel per-entity jobs. Draw order is part of each rule: battles replay only with it.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

public static partial class CreatureHelper
{
    public const float MinMonsterMoveSpeed = 0.75f;

    /// <summary>
    /// The spawn point of a shape before it is put on the ground. Range draws its square offset here; the caller
    /// then moves it off high obstacles. An unknown shape logs and keeps the start position.
    /// </summary>
    public static Vector3 GetShapePosition(ESpawnShape shape, Vector3 start, ref RandomSeeds random, float width, float height,
        float range, int bossIndex, int bossCount)
    {
        var p = start;
        switch (shape)
        {
            case ESpawnShape.Ellipse: return RandomEllipsePosition(ref random, p, width, height, range);
            case ESpawnShape.Rectangle: return RandomRectanglePosition(ref random, p, width, height, range);
            case ESpawnShape.Horiz: return RandomHorizPosition(ref random, p, width, height, range);
            case ESpawnShape.Vert: return RandomVertPosition(ref random, p, width, height, range);
            case ESpawnShape.ScreenTop: return ScreenTopPosition(ref random, p, width, height, range, bossIndex, bossCount);
            case ESpawnShape.Range: return RandomRangeOffset(ref random, p, range);
            default:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "刷怪失败, 获取出生点，不支持的Shape类型:{0}", (int)shape));
                return p;
        }
    }

    /// <summary>
    /// A spawn point of the shape put on the ground (or obstacle) below it; Range points are moved off high
    /// obstacles toward the player's born point instead.
    /// </summary>
    public static Vector3 GetRandomShapePosition(CollisionWorld world, ESpawnShape shape, Vector3 start, ref RandomSeeds random,
        float width, float height, float range, Vector3 playerBornPos, int bossIndex, int bossCount)
    {
        var p = shape == ESpawnShape.Range
            ? RandomRangePosition(world, ref random, start, range, playerBornPos)
            : GetShapePosition(shape, start, ref random, width, height, range, bossIndex, bossCount);
        return PhysicsHelper.GetGroundPos(p, world);
    }

    /// <summary>A point of the square around p, moved off high obstacles toward the player.</summary>
    public static Vector3 RandomRangePosition(CollisionWorld world, ref RandomSeeds random, Vector3 p, float radius, Vector3 playerPos) =>
        PhysicsHelper.GetGroundPosAvoidObstacle(RandomRangeOffset(ref random, p, radius), world, playerPos);

    /// <summary>Bosses of a group of 1 to 5 stand in fixed slots along the top edge; other counts draw a point on it.</summary>
    public static Vector3 ScreenTopPosition(ref RandomSeeds random, Vector3 p, float width, float height, float range, int bossIndex, int bossCount)
    {
        switch (bossCount)
        {
            case 1:
                p.Z += height;
                return p;
            case 2:
                var w = width / 6f;
                p.X += bossIndex == 0 ? -w : w;
                p.Z += height;
                return p;
            case 3 or 4 or 5:
                if (bossIndex > 0)
                {
                    var k = (int)MathF.Ceiling(bossIndex * 0.5f);
                    if ((bossIndex & 1) == 1) k = -k;
                    p.X += k * 4;
                }
                p.Z += height;
                return p;
            default:
                return RandomScreenTopPosition(ref random, p, width, height, range);
        }
    }

    public static Vector3 RandomEllipsePosition(ref RandomSeeds random, Vector3 p, float width, float height, float range)
    {
        var a = random.NextFloat() * 360f;
        var result = p + MathHelper.GetEllipsePosition(a, width, height);
        return result + MathHelper.RandomRange(ref random, range);
    }

    /// <summary>A bool picks the left/right edges or the near/far ones, which then draw again.</summary>
    public static Vector3 RandomRectanglePosition(ref RandomSeeds random, Vector3 p, float width, float height, float range) =>
        random.NextBool() ? RandomHorizPosition(ref random, p, width, height, range) : RandomVertPosition(ref random, p, width, height, range);

    public static Vector3 RandomHorizPosition(ref RandomSeeds random, Vector3 p, float width, float height, float range)
    {
        var b = random.NextBool();
        var f = random.NextFloat();
        var result = new Vector3(p.X + (b ? -width : width) * 0.5f, p.Y, p.Z - height / 2f + height * f);
        return result + MathHelper.RandomRange(ref random, range);
    }

    public static Vector3 RandomVertPosition(ref RandomSeeds random, Vector3 p, float width, float height, float range)
    {
        var b = random.NextBool();
        var f = random.NextFloat();
        var result = new Vector3(p.X - width / 2f + width * f, p.Y, p.Z + (b ? -height : height) * 0.5f);
        return result + MathHelper.RandomRange(ref random, range);
    }

    public static Vector3 RandomScreenTopPosition(ref RandomSeeds random, Vector3 p, float width, float height, float range)
    {
        var f = random.NextFloat();
        var result = new Vector3(p.X - width / 2f + width * f, p.Y, p.Z + height);
        return result + MathHelper.RandomRange(ref random, range);
    }

    /// <summary>A point of the square of half-side radius around p (two draws, no RandomRange).</summary>
    public static Vector3 RandomRangeOffset(ref RandomSeeds random, Vector3 p, float radius)
    {
        var f1 = random.NextFloat();
        var f2 = random.NextFloat();
        return new Vector3(p.X + 2 * radius * f1 - radius, p.Y, p.Z + 2 * radius * f2 - radius);
    }

    /// <summary>
    /// Adds the moved distance; true (and the counter back to 0, the rest dropped) once it reaches 1. At most one
    /// OnMove1M per call, whatever the distance.
    /// </summary>
    public static bool CountMoveDist(ref StatusMove move, float movedDistance)
    {
        move.MoveDistTemp += movedDistance;
        if (move.MoveDistTemp < 1f) return false;
        move.MoveDistTemp = 0;
        return true;
    }

    /// <summary>Counts the move and sends OnMove1M to the creature's skills when a whole unit is reached (main thread).</summary>
    public static void CountMoveDist(Entity entity, ref StatusMove move, float movedDistance, BufferLookup<SkillEntities> skillEntities,
        ComponentLookup<SkillTag> skillTag, EntityCommandBuffer ecb)
    {
        if (CountMoveDist(ref move, movedDistance))
            SkillHelper.DoSkillTrigger(entity, skillEntities, skillTag, new SkillTriggerData(ESkillTrigger.OnMove1M), ecb);
    }

    /// <summary>The job form: the event is recorded with the caller's sort key.</summary>
    public static void CountMoveDist(Entity entity, ref StatusMove move, float movedDistance, BufferLookup<SkillEntities> skillEntities,
        ComponentLookup<SkillTag> skillTag, EntityCommandBuffer.ParallelWriter ecb, int sortKey)
    {
        if (CountMoveDist(ref move, movedDistance))
            SkillHelper.DoSkillTrigger(entity, skillEntities, skillTag, new SkillTriggerData(ESkillTrigger.OnMove1M), ecb, sortKey);
    }

    /// <summary>
    /// A monster's speed from its own buffs (ice, then move-speed factor and value) and, for the monster team, the
    /// local player's enemy-speed attribute.
    /// </summary>
    public static float CalcMonsterMoveSpeed(float baseSpeed, Entity entity, ETeamId team, in AttrLookups lookups, Entity localPlayer,
        float difficultySpeed)
    {
        var buffs = lookups.Buffs;
        var hasIce = BuffHelper.GetHasBuff(entity, buffs, BuffType.Ice);
        var iceFactor = hasIce ? BuffHelper.GetIceFactor(entity, buffs) : 0;
        var m = hasIce ? default : BuffHelper.GetBuffFactorAndValue(entity, buffs, BuffType.MoveSpeed);
        var monsterTeam = team == ETeamId.Monster;
        var enemySpeed = monsterTeam && !hasIce ? AttrHelper.CalcEnemySpeed(localPlayer, lookups) : 0;
        return CalcMonsterMoveSpeed(baseSpeed, difficultySpeed, hasIce, iceFactor, m.AddValue, m.AddFactor, monsterTeam, enemySpeed);
    }

    /// <summary>
    /// The monster speed rule once the buff sums are known: ice slows without a floor; otherwise speed buffs, then
    /// the player's enemy-speed attribute for the monster team, then the floor of 0.75.
    /// </summary>
    public static float CalcMonsterMoveSpeed(float baseSpeed, float difficultySpeed, bool hasIce, float iceFactor,
        float speedAddValue, float speedAddFactor, bool monsterTeam, float enemySpeed)
    {
        if (hasIce) return baseSpeed * difficultySpeed * MathF.Max(0, 1 - iceFactor);
        var v = (baseSpeed * difficultySpeed + speedAddValue) * MathF.Max(0, 1 + speedAddFactor);
        if (monsterTeam && v > 0) v *= MathF.Max(0, 1 + enemySpeed);
        return MathF.Max(v, MinMonsterMoveSpeed);
    }

    public static void StopAttack(ref StatusAttacking attacking)
    {
        attacking.Value = false;
        attacking.Timer = 0;
        attacking.EnterTimer = 0;
        attacking.AniTimer = 0;
        attacking.AniOver = false;
    }
}
