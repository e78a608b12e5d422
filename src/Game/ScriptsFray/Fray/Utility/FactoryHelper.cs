// Makes every battle entity: a copy of one of the mission's templates, then the components of its kind, all recorded
// through the caller's command buffer. This file holds what every creator shares and the purely visual creators.
// A missing row or a vanished parent creates nothing, and the factory consumes the request anyway; the visual creators
// here stay silent, while the bullet, skill, buff, monster, drop-item and character creators log what they miss.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public static partial class FactoryHelper
{
    public const int ProgressBarGreenResId = 3;
    public const int ProgressBarResId = 2;
    public const int DamageNumberResId = 1;

    static readonly int[] SuffixGlyphs = [0, 26, 28, 17, 35];
    // The word above a critical hit, in the order it is laid out (last glyph first).
    static readonly int[] CritWordGlyphs = [61, 50, 59, 18];

    /// <summary>
    /// The local transform and a world matrix made from it, so a new root is placed before the transform system
    /// first runs and systems that need a world transform see it in the next frame.
    /// </summary>
    static void SetTransform(EntityCommandBuffer ecb, Entity entity, in LocalTransform transform)
    {
        ecb.Add(entity, transform);
        ecb.Add(entity, new LocalToWorld { Value = transform.ToMatrix() });
    }

    public static Entity InstantiateEntity(GlobalAspect global, Entity template, EntityCommandBuffer ecb) => ecb.Instantiate(template);

    /// <summary>A new entity's own generator: exactly one draw from the mission generator.</summary>
    public static RandomSeeds CreateRandom(ref RandomSeeds missionRandom) => missionRandom.CreateChild();

    public static Entity CreateEffects(CacheAspect cache, GlobalAspect global, in EffectCreateBuffer request, EntityCommandBuffer ecb,
        ComponentLookup<LocalTransform> transforms, ComponentLookup<CreatureProperties> creatures, ComponentLookup<EffectScaleTag> effectScales)
    {
        if (!cache.GetResourceConfig(request.ResourceId, out var res)) return Entity.Null;
        var hasParent = transforms.TryGet(request.Parent, out var parentTransform);
        if (!request.Parent.IsNull && !hasParent) return Entity.Null;

        var e = InstantiateEntity(global, global.Templates.Empty, ecb);
        ecb.Add(e, new EffectProperties
        {
            Uid = request.Uid, ResourceId = request.ResourceId, From = request.From, FromId = request.FromId, Parent = request.Parent,
        });
        ecb.Add(e, new EffectDelayDestroy(), false);
        if (!request.Loop)
        {
            ecb.Set(e, new EffectDelayDestroy { DelayDestroy = request.DelayDestroy > 0 ? request.DelayDestroy : 1f });
            ecb.SetEnabled<EffectDelayDestroy>(e, true);
        }

        var scale = res.Scale * (request.Scale > 0 ? request.Scale : 1);
        var position = request.Pos;
        if (hasParent)
        {
            ecb.SetParent(e, request.Parent);
            if (creatures.TryGet(request.Parent, out var parent))
            {
                if (effectScales.TryGet(request.Parent, out var effectScale) && effectScale.Value > 0) scale *= effectScale.Value;
                var p = parentTransform.Scale;
                // A parent shrunk to nothing would divide by zero: the effect then keeps its own scale (a guard the
                // bare rule lacks).
                if (request.IgnoreParentScale) { if (p > 0) scale /= p; }
                else if (p > 2) scale /= p * 0.5f;
                position = request.ParentInHead ? parent.HeadLocal
                    : request.ParentInFoot ? new Vector3(parent.HeadLocal.X, 0, parent.HeadLocal.Z)
                    : parent.CenterLocal;
            }
            else position = Vector3.Zero;
        }
        SetTransform(ecb, e, LocalTransform.FromPositionRotationScale(position, request.Rotation, scale));

        if (transforms.Has(request.GunEntity))
        {
            ecb.Add(request.GunEntity, new GunMuzzleAutoScaleTag { Effect = e, OriginScale = scale }, false);
            ecb.SetEnabled<GunMuzzleAutoScaleTag>(request.GunEntity, true);
        }
        if (request.From == EEffectFrom.Buff) ecb.Add(e, new BuffEffectTag());
        if (request.StretchData.Enable)
        {
            var s = request.StretchData;
            ecb.Add(e, new EntityStretchAnimation { Master = s.Master, TargetPos = s.TargetPos, StartPos = s.StartPos, NeedTime = s.Time, Width = s.Width });
            ecb.Add(e, new ScaleXZData { X = 1, Z = 1 });
        }
        ecb.Add(e, new HybridLinkTag { Type = EHybridType.Effect, ResId = res.Id, InitPos = position });
        return e;
    }

    public static Entity CreateProgressBar(CacheAspect cache, GlobalAspect global, in ProgressBarCreateBuffer request, EntityCommandBuffer ecb,
        ComponentLookup<LocalTransform> transforms, ComponentLookup<StatusDead> dead)
    {
        if (!transforms.TryGet(request.Parent, out var parentTransform) || dead.IsEnabled(request.Parent)) return Entity.Null;
        if (!cache.GetResourceConfig(request.IsGreen ? ProgressBarGreenResId : ProgressBarResId, out var res)) return Entity.Null;

        var e = InstantiateEntity(global, global.Templates.Empty, ecb);
        // World space: the bar is not linked to its creature; the presentation moves it.
        SetTransform(ecb, e, LocalTransform.FromPositionRotationScale(request.StartPos + new Vector3(0, 0.6f, 0), Quaternion.Identity, parentTransform.Scale));
        ecb.Add(e, new MaterialProgressFill { Value = request.Value - 0.5f });
        ecb.Add(e, new ProgressBarTag { Parent = request.Parent });
        ecb.Add(request.Parent, new CreatureProgressBar { Value = e });
        ecb.SetEnabled<CreatureProgressBar>(request.Parent, true);
        ecb.Add(e, new HybridLinkTag { Type = EHybridType.ProgressBar, ResId = res.Id });
        return e;
    }

    /// <summary>The value's display and suffix: 1 to 4 for thousands, millions, billions and trillions.</summary>
    public static float TransNumToKM(float value, out int suffix)
    {
        var shortened = UIUtility.DoTransNumTo_K_M(value);
        suffix = (int)shortened.Suffix;
        return shortened.Value;
    }

    /// <summary>
    /// The glyphs of a damage number, last glyph first, and whether it shows the crit word. Shared by the creator and
    /// its tests; appends to the caller's scratch list.
    /// </summary>
    public static bool BuildDamageNumberGlyphs(in DamageNumberCreateBuffer request, in DamageNumberConfig row, List<int> glyphs)
    {
        if (!request.BanValue)
        {
            var v = TransNumToKM(request.Value, out var suffix);
            if (suffix > 0) glyphs.Add(SuffixGlyphs[suffix]);
            MathHelper.ConvertFloatToIndices(v, glyphs);
        }
        if (row.Prefix.NonZeroCount > 0)
        {
            AppendReversed(row.Prefix, glyphs);
            return request.IsCrit;
        }
        if (request.Value != 0) return request.IsCrit;
        glyphs.Clear();
        AppendReversed(row.NoDamagePrefix, glyphs);
        return false;
    }

    static void AppendReversed(in IntRandomArr arr, List<int> glyphs)
    {
        for (var i = IntRandomArr.Capacity - 1; i >= 0; i--)
            if (arr[i] != 0) glyphs.Add(arr[i]);
    }

    public static Entity CreateDamageNumber(CacheAspect cache, GlobalAspect global, in DamageNumberCreateBuffer request, EntityCommandBuffer ecb,
        List<int> scratch)
    {
        if (!cache.GetDamageNumberConfig(out var row, request.Id)) return Entity.Null;
        scratch.Clear();
        var crit = BuildDamageNumberGlyphs(request, row, scratch);
        var root = InstantiateEntity(global, global.Templates.Empty, ecb);
        var empty = global.Templates.Empty;
        var n = scratch.Count;
        for (var k = 0; k < n; k++)
            Glyph(ecb, empty, root, scratch[n - 1 - k], row.Color, (-n * 0.5f * 0.7f + 0.7f * k) * 0.25f, 0);
        if (crit)
        {
            var m = CritWordGlyphs.Length;
            for (var k = 0; k < m; k++)
                Glyph(ecb, empty, root, CritWordGlyphs[m - 1 - k], row.Color, (-m * 0.5f * 0.55f + 0.55f * k) * 0.25f, 0.25f);
        }
        var s = Vector3.Distance(request.Position, global.CameraPos) / 12f * row.OriginScaleFac;
        SetTransform(ecb, root, LocalTransform.FromPositionRotationScale(request.Position, global.CameraRotation, s));
        ecb.Add(root, new DamageNumberProperties
        {
            OriginScale = s, MaxMoveTime = row.MaxMoveTime, MoveSpeed = row.MoveSpeed, ToScale = (crit ? 1.5f : 1f) * (s + row.Scale), IsCrit = request.IsCrit,
        });
        return root;
    }

    static void Glyph(EntityCommandBuffer ecb, Entity empty, Entity root, int tile, Vector4 color, float x, float y)
    {
        var g = ecb.Instantiate(empty);
        SetTransform(ecb, g, LocalTransform.FromPositionRotationScale(new Vector3(x, y, 0), Quaternion.Identity, 0.25f));
        ecb.SetParent(g, root);
        ecb.Add(g, new HybridLinkTag { Type = EHybridType.DamageNumber, ResId = DamageNumberResId, Tile = tile, Color = color });
    }

    /// <summary>Requests the destruction of the entity's effect children, last child first.</summary>
    public static void RemoveAllEffect(Entity entity, Entity mission, BufferLookup<Child> children, ComponentLookup<EffectProperties> effects,
        EntityCommandBuffer.ParallelWriter writer, int sortKey)
    {
        if (!children.TryGet(entity, out var list)) return;
        for (var i = list.Length - 1; i >= 0; i--)
        {
            var child = list[i].Value;
            if (effects.Has(child)) writer.AppendToBuffer(sortKey, mission, new EntityDestroyBuffer { Value = child });
        }
    }
}
