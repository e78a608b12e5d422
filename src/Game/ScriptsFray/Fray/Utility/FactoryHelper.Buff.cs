// A buff entity on a creature, from an accepted request. No seeding draw: buffs have no generator of their own.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

public static partial class FactoryHelper
{
    /// <summary>True when a buff entity was recorded; the buff update applies its Add in the same frame's simulation.</summary>
    public static bool CreateBuff(Entity creature, in CreateBuffData request, CacheAspect cache, GlobalAspect global,
        ComponentLookup<LocalTransform> transforms, in BuffLookups lookups, EntityCommandBuffer ecb)
    {
        if (!transforms.TryGet(creature, out var transform))
        {
            Log.Error("CreateBuff Error, No Parent");
            return false;
        }
        if (!cache.GetBuffConfig(request.BuffId, out var row))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "CreateBuff Error, No BuffId:{0}", request.BuffId));
            return false;
        }
        // The looped look of a buff is shown once per id on a creature, however many stack.
        if (row.EffectId > 0 && !global.BanElementFx && BuffHelper.GetExistsBuffIdCount(request.BuffId, creature, lookups.BuffEntities, lookups.BuffTag) < 1)
        {
            ecb.AppendToBuffer(global.Entity, new EffectCreateBuffer
            {
                ResourceId = row.EffectId, Scale = transform.Scale, Parent = creature, ParentInHead = row.EffectInHead,
                From = EEffectFrom.Buff, FromId = request.BuffId, Loop = true, Rotation = default(Quaternion),
            });
        }
        var duration = BuffHelper.CalcBuffDuration(creature, request.ContTime, row, lookups);

        var e = InstantiateEntity(global, global.Templates.Empty, ecb);
        ecb.Add(e, new MasterCreature { Value = creature });
        ecb.AppendToBuffer(creature, new BuffEntities { Value = e });
        ecb.SetEnabled<BuffEntities>(creature, true);
        AttrVersion.Touch(creature, lookups.Versions, ecb);
        ecb.Add(e, new BuffTag
        {
            BuffId = request.BuffId, BuffType = row.BuffType, From = request.From, FromId = request.FromId,
            InfluenceSummon = row.InfluenceSummon, InfluenceSummonId = row.InfluenceSummonId,
        });
        ecb.Add(e, new BuffProperties
        {
            Uid = global.GetUid(), BuffId = request.BuffId, BuffType = row.BuffType, Atk = row.BaseAtk, Attacker = request.Attacker,
            Master = creature, AtkFactor = request.AtkFactor,
        });
        ecb.Add(e, new BuffTimeProperty(), false);
        ecb.Add(e, new BuffCommonData(), false);
        ecb.Add(e, new BuffBindBullet(), false);
        if (BuffHelper.GetBuffTime(duration, global.Time, out var time))
        {
            ecb.Set(e, time);
            ecb.SetEnabled<BuffTimeProperty>(e, true);
        }
        ecb.AddBuffer<BuffUpdateBuffer>(e);
        ecb.AppendToBuffer(e, new BuffUpdateBuffer(EBuffUpdate.Add));
        return true;
    }
}
