// Every monster-like creature of a battle: wave monsters, monsters requested by skills and scripts, and the summons
// of either side. The mission generator is drawn in a fixed order (seed; then, for the monster team, facing,
// material and gold; then speed) so a battle replays whatever is created; a missing row draws nothing. The wave's
// drop economy and the boss count are written at once, so a later creation of the same frame sees them.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Spawn;

namespace Fray;

public static partial class FactoryHelper
{
    public static Entity CreateMonster(CacheAspect cache, GlobalAspect global, ComponentLookup<CreatureProperties> creatures, int monsterId,
        in SpawnMonsterProperties spawn, ECreatureType creatureType, Entity parent, MonsterProps source, ETeamId team, Vector3 bornPos,
        EntityCommandBuffer ecb, bool banDrop)
    {
        if (!cache.GetMonsterConfig(monsterId, out var row))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "SpawnMonster Error, 找不到配置, monsterId:{0}", monsterId));
            return Entity.Null;
        }
        if (!cache.GetResourceConfig(row.ResId, out var res)) return Entity.Null;

        var template = MonsterTemplate(global, row.TemplateType, creatureType);
        var e = InstantiateEntity(global, template, ecb);
        ecb.Add(e, CreateRandom(ref global.Random));
        // Every creature's body is on its team's layer: a player's summon made from a monster template takes the
        // template's player-team body, or the enemy's queries would never find it.
        if (team == ETeamId.Player && global.TryGetPlayerTeamBody(template, out var teamBody))
            ecb.Set(e, new PhysicsCollider { Value = teamBody.Value });

        float hp, atk;
        if (creatureType == ECreatureType.SplitSelf)
        {
            // A split keeps what its parent handed down.
            hp = source.Hp;
            atk = source.Atk;
        }
        else
        {
            hp = source.Hp * row.Hp;
            atk = source.Atk * row.Atk;
            if (team != ETeamId.Player)
            {
                var difficult = global.Difficult;
                hp *= difficult.MonsterHpFactor;
                atk *= difficult.MonsterAtkFactor;
            }
        }
        ecb.Add(e, new CreatureProperties
        {
            Type = creatureType, TableId = row.Id, SummonParent = parent, Atk = atk, Team = team, CurHp = hp, FullHp = hp, RepelCd = row.RepelCd,
            HeadLocal = new Vector3(0, row.Height, 0), CenterLocal = new Vector3(0, row.Height * 0.5f, 0), SourceHp = source.Hp, SourceAtk = source.Atk,
        });

        var scale = row.Scale * res.Scale * (spawn.ScaleFac > 0 ? spawn.ScaleFac : 1);
        ecb.Add(e, new StatusOriginScale { Value = scale });

        var forward = team == ETeamId.Monster ? MathHelper.Angle2Forward(global.Random.NextFloat() * 360f) : MathHelper.Up;
        CreatureHelper.InitAsCreature(team, creatureType, row.Move.MoveSpeed, forward, ecb, e, row.EffectScale);

        ecb.AddBuffer<MonsterDropInfo>(e);
        if (team == ETeamId.Monster)
        {
            ecb.Add(e, new MonsterEnemy());
            RollMaterial(global, ecb, e);
            RollGold(global, ecb, e);
        }

        ecb.Add(e, new MonsterSoundTag());
        ecb.AddBuffer<MonsterAnimatorEvent>(e, false);
        ecb.Add(e, new MonsterAnimatorStatus());
        ecb.Add(e, new MonsterAnimatorMode2Tag(), false);
        ecb.Add(e, new MonsterProperties
        {
            Id = row.Id, SpawnPointId = spawn.Id, BornPos = bornPos, BanDrop = banDrop, CurrentAnimation = EMonsterAnimator.None,
            Word1 = spawn.Word1, Word2 = spawn.Word2,
        });

        if (row.Move.Mode != EMonsterMoveMode.None)
        {
            var speed = RollMoveSpeed(ref global.Random, row.Move, source.Speed);
            ecb.Add(e, new MonsterMove { Mode = row.Move.Mode, OriginSpeed = speed, MoveSpeed = speed, Param1 = row.Move.Param1, Param2 = row.Move.Param2 });
        }

        if (creatureType == ECreatureType.Boss)
        {
            global.CurrBossCount += 1;
            global.CurrentBossInfo = new CurrentBossInfo { MonsterId = monsterId, HpPercent = 1f, Word1 = spawn.Word1, Word2 = spawn.Word2 };
        }

        ecb.Add(e, new MonsterDelayDestroy(), false);
        if (row.DelayDestroySec > 0)
        {
            ecb.Set(e, new MonsterDelayDestroy { DelayTime = row.DelayDestroySec });
            ecb.SetEnabled<MonsterDelayDestroy>(e, true);
        }

        ecb.SetEnabled<DisableAutoTargetTag>(e, row.BanAutoTarget);
        ecb.SetEnabled<DisableBulletHitTag>(e, row.BanBulletHit);
        ecb.SetEnabled<DisableHurtTag>(e, row.BanHurt);
        ecb.SetEnabled<DisableBuffTag>(e, row.BanBuff);
        ecb.SetEnabled<DisableAbsorbTag>(e, row.BanAbsorb);

        ecb.Add(e, new MonsterDestroyTag(), false);
        ecb.Add(e, new MonsterDropMaterialTag(), false);
        SetTransform(ecb, e, LocalTransform.FromPositionRotationScale(bornPos, MathHelper.forward2RotationSafe(forward), scale));

        ecb.Add(e, new HybridEventDie(), false);
        ecb.Add(e, new MaterialBlend { Color = Vector4.One });
        if (creatureType == ECreatureType.AirBoxSurvivor) ecb.Add(e, new MonsterAirBoxSurvivorTag());
        ecb.Add(e, new MonsterInitTag { InitSkillId = spawn.InitSkillId });
        ecb.AddBuffer<MonsterAnimatorBuffer>(e);
        ecb.Add(e, new HybridLinkTag
        {
            Type = EHybridType.Monster, ResId = res.Id, Id = monsterId, Rarity = row.Rarity, CreatureType = creatureType,
            IntValue = creatures.TryGet(parent, out var summoner) ? (int)summoner.Type : 0, InitPos = bornPos,
        });
        return e;
    }

    static Entity MonsterTemplate(GlobalAspect global, EMonsterTemplate templateType, ECreatureType creatureType)
    {
        var templates = global.Templates;
        return templateType switch
        {
            EMonsterTemplate.Empty => templates.Empty,
            EMonsterTemplate.Wall => templates.MonsterWall,
            EMonsterTemplate.Drum => templates.Drum,
            EMonsterTemplate.AirBox => templates.AirBox,
            _ when global.PlayMode == EPlayMode.Move => templates.MonsterMoveMode,
            _ when creatureType == ECreatureType.Boss => templates.MonsterBoss,
            _ => templates.Monster,
        };
    }

    /// <summary>
    /// The wave's material trickles out: the chance rises by 0.2 per monster without a drop (certain from the second),
    /// and the fraction that does not make a whole unit is carried to the next drop.
    /// </summary>
    static void RollMaterial(GlobalAspect global, EntityCommandBuffer ecb, Entity e)
    {
        var misses = global.NoDropMaterialCount;
        if (global.Random.NextFloat() < misses * 0.2f + 0.7f)
        {
            var material = global.WaveSaveMaterial + global.WavePerMaterial * (misses + 1);
            var whole = MathHelper.FloatToInt(material);
            if (whole <= 0) return;
            ecb.Add(e, new MonsterDropMaterial { Count = whole });
            global.WaveSaveMaterial = material - whole;
            global.NoDropMaterialCount = 0;
        }
        else global.NoDropMaterialCount = misses + 1;
    }

    static void RollGold(GlobalAspect global, EntityCommandBuffer ecb, Entity e)
    {
        var gold = global.WavePerGold;
        if (gold <= 0) return;
        var chance = global.WavePerGoldProb;
        if (chance <= 0 || global.Random.NextFloat() < chance) ecb.Add(e, new MonsterDropGold { Count = gold });
    }

    /// <summary>The row's speed times the source factor, spread uniformly over [(1 - R) s, (1 + R) s) when 0 &lt; R &lt; 1.</summary>
    public static float RollMoveSpeed(ref RandomSeeds random, in MonsterMoveConfig move, float sourceSpeed)
    {
        var s = move.MoveSpeed * (sourceSpeed > 0 ? sourceSpeed : 1);
        var range = move.MoveSpeedRange;
        if (!(range > 0 && range < 1)) return s;
        var low = (1 - range) * s;
        return low + ((1 + range) * s - low) * random.NextFloat();
    }
}
