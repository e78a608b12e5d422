/*
 * Pins what the shared creators build from a request: effects with their scale and lifetime, HP
 * bars, and the glyphs and size of damage numbers. The constructor sets the few resource and
 * damage-number rows, and leaving a row out is itself a case. The creators only record commands,
 * so each test plays the buffer back before it looks for the result in the world. Effects and
 * damage numbers are then found as the newest entity with the fitting component, HP bars through
 * the link on their creature.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Combat;

// The shared creators: effects, HP bars and damage-number glyphs.
public sealed class FactoryHelperTests
{
    readonly CombatFixture _f = new();
    readonly World _w;

    public FactoryHelperTests()
    {
        _w = _f.World;
        // Row 40 has scale 2, the base of the expected effect scales. Ids 3 and 41 are absent, and
        // the tests for a missing row depend on that.
        _f.ResourceRows = [new ResourceConfig { Id = 1, Scale = 1 }, new ResourceConfig { Id = 2, Scale = 1 }, new ResourceConfig { Id = 40, Scale = 2 }];
        // The glyph test finds a row by style - 1, so the rows must stay in the order of their
        // ids.
        _f.DamageNumberRows =
        [
            new DamageNumberConfig { Id = (EDamageNumberType)1, OriginScaleFac = 2, Scale = 1, Color = Vector4.One, NoDamagePrefix = CacheHelper.CreateRandomArray([7, 8]) },
            new DamageNumberConfig { Id = (EDamageNumberType)2, Prefix = CacheHelper.CreateRandomArray([3, 4]) },
        ];
    }

    Entity Effect(EffectCreateBuffer request)
    {
        // Runs one effect request to its end. The entity returned by the creator is used only to
        // recognise a refusal; the effect itself is fetched after playback as the newest one.
        var ecb = new EntityCommandBuffer(_w);
        var e = FactoryHelper.CreateEffects(_f.CacheView, _f.Global, request, ecb, _w.GetComponentLookup<LocalTransform>(true),
            _w.GetComponentLookup<CreatureProperties>(true), _w.GetComponentLookup<EffectScaleTag>(true));
        ecb.Playback();
        return e.IsNull ? e : _f.Newest<EffectProperties>();
    }

    Entity Monster(float scale)
    {
        var m = _f.Creature(ECreatureType.Small, Entity.Null, 1);
        _w.Add(m, LocalTransform.FromPositionRotationScale(Vector3.Zero, Quaternion.Identity, scale));
        // The centre is set apart from the origin so that an effect placed at the centre can be
        // told from one placed at the feet.
        _w.GetRef<CreatureProperties>(m).CenterLocal = new Vector3(0, 1, 0);
        return m;
    }

    /// <summary>
    /// The row's scale 2 is the start. Under a parent of 4 it is halved to 1; when the parent's
    /// scale is to be ignored it is divided instead, 2 / 4 = 0.5, without the halving.
    /// </summary>
    [Theory]
    [InlineData(4f, false, 1f)]    // above 2: drawn at half
    [InlineData(2f, false, 2f)]    // strictly above 2 only
    [InlineData(4f, true, 0.5f)]
    [InlineData(0f, true, 2f)]     // a zero parent scale is not divided by
    public void EffectScaleUnderAParent(float parentScale, bool ignoreParentScale, float expected)
    {
        var m = Monster(parentScale);
        // Pos is set far away to show that it is not used when the parent is a creature.
        var e = Effect(new EffectCreateBuffer { ResourceId = 40, Parent = m, IgnoreParentScale = ignoreParentScale, Pos = new Vector3(9, 9, 9) });
        var t = _w.Get<LocalTransform>(e);
        Assert.Equal(expected, t.Scale);
        Assert.Equal(new Vector3(0, 1, 0), t.Position);   // local to the creature's centre
        Assert.Equal(m, _w.Get<Parent>(e).Value);
    }

    [Fact]
    public void LoopedAndTimedEffects()
    {
        var looped = Effect(new EffectCreateBuffer { ResourceId = 40, Loop = true, From = EEffectFrom.Buff });
        var timed = Effect(new EffectCreateBuffer { ResourceId = 40, Pos = Vector3.One });
        // A looped effect must not have its delayed destruction running, or it would vanish while
        // still needed. The timed one gets a delay of 1 without asking for it.
        Assert.False(_w.GetComponentLookup<EffectDelayDestroy>(true).IsEnabled(looped));
        Assert.True(_w.GetComponentLookup<EffectDelayDestroy>(true).IsEnabled(timed));
        Assert.Equal(1f, _w.Get<EffectDelayDestroy>(timed).DelayDestroy);
        // The tag follows From = Buff; the timed effect leaves From at its default and goes
        // without.
        Assert.True(_w.Has<BuffEffectTag>(looped));
        Assert.False(_w.Has<BuffEffectTag>(timed));
        var link = _w.Get<HybridLinkTag>(timed);
        Assert.Equal((EHybridType.Effect, 40, Vector3.One), (link.Type, link.ResId, link.InitPos));
    }

    [Fact]
    public void NoRowOrAVanishedParentCreatesNothing()
    {
        // The handle is kept after the entity is destroyed, so the request names a parent that no
        // longer exists, which differs from having no parent.
        var gone = Monster(1);
        _w.Destroy(gone);
        // Creates the mission entities now; otherwise the first Effect call would raise the count
        // and hide what is being measured.
        _ = _f.Global;
        var before = _w.EntityCount;
        Assert.True(Effect(new EffectCreateBuffer { ResourceId = 40, Parent = gone }).IsNull);
        Assert.True(Effect(new EffectCreateBuffer { ResourceId = 41 }).IsNull);
        Assert.Equal(before, _w.EntityCount);
    }

    [Fact]
    public void HpBarFollowsALivingCreatureOnly()
    {
        var m = Monster(1.5f);
        // Both components are added disabled: the creature is alive and has no bar yet, and the
        // creator is expected to fill and enable the link.
        _w.Add(m, new CreatureProgressBar(), false);
        _w.Add(m, new StatusDead(), false);
        var ecb = new EntityCommandBuffer(_w);
        var request = new ProgressBarCreateBuffer { Parent = m, StartPos = Vector3.One, Value = 1 };
        // Resource row 3 (green) is missing: no bar.
        Assert.True(FactoryHelper.CreateProgressBar(_f.CacheView, _f.Global, request with { IsGreen = true }, ecb,
            _w.GetComponentLookup<LocalTransform>(true), _w.GetComponentLookup<StatusDead>(true)).IsNull);
        FactoryHelper.CreateProgressBar(_f.CacheView, _f.Global, request, ecb, _w.GetComponentLookup<LocalTransform>(true), _w.GetComponentLookup<StatusDead>(true));
        ecb.Playback();
        // The bar is reached through the creature, which also proves that the link was resolved to
        // the real entity on playback.
        var bar = _w.Get<CreatureProgressBar>(m).Value;
        Assert.True(_w.GetComponentLookup<CreatureProgressBar>(true).IsEnabled(m));
        Assert.Equal(0.5f, _w.Get<MaterialProgressFill>(bar).Value);
        // The bar starts at the requested position raised by 0.6, and the next line shows that it
        // takes over the creature's scale of 1.5.
        Assert.Equal(new Vector3(1, 1.6f, 1), _w.Get<LocalTransform>(bar).Position);
        Assert.Equal(1.5f, _w.Get<LocalTransform>(bar).Scale);
        Assert.Equal(2, _w.Get<HybridLinkTag>(bar).ResId);

        // The request and its resource row are the ones that just worked, so only the death can be
        // the cause of the refusal.
        _w.SetEnabled<StatusDead>(m, true);
        ecb = new EntityCommandBuffer(_w);
        Assert.True(FactoryHelper.CreateProgressBar(_f.CacheView, _f.Global, request, ecb,
            _w.GetComponentLookup<LocalTransform>(true), _w.GetComponentLookup<StatusDead>(true)).IsNull);
    }

    // Glyphs last first, then whether the crit word shows.
    [Theory]
    [InlineData(1, 1500f, false, false, new[] { 26, 5, 12, 1 }, false)]
    [InlineData(1, 7f, false, true, new[] { 7 }, true)]
    [InlineData(1, 0f, false, true, new[] { 8, 7 }, false)]       // no damage: the NoDamage glyphs, never the crit word
    [InlineData(1, 9f, true, true, new int[0], true)]             // BanValue: no value glyphs, the word still shows
    [InlineData(2, 25f, false, true, new[] { 5, 2, 4, 3 }, true)] // prefix after the digits, read first
    [InlineData(1, 2_000_000f, false, false, new[] { 28, 2 }, false)]
    public void DamageNumberGlyphs(int style, float value, bool banValue, bool isCrit, int[] expected, bool crit)
    {
        var glyphs = new List<int>();
        // Styles are numbered from 1, array positions from 0.
        var row = _f.DamageNumberRows[style - 1];
        var request = new DamageNumberCreateBuffer { Id = (EDamageNumberType)style, Value = value, BanValue = banValue, IsCrit = isCrit };
        Assert.Equal(crit, FactoryHelper.BuildDamageNumberGlyphs(request, row, glyphs));
        // Order counts. Read from the end, 1500 gives 1, 12, 5, 26 and 2,000,000 gives only 2, 28,
        // so trailing zeros are not drawn. Style 2 with 25 reads 3, 4, 2, 5, its prefix first.
        Assert.Equal(expected, glyphs);
    }

    [Theory]
    [InlineData(12f, 2f)]
    [InlineData(24f, 4f)]
    public void DamageNumberScaleGrowsWithCameraDistance(float distance, float scale)
    {
        var global = _f.Global;
        // Set through one view and read through another: the creator is given a fresh _f.Global
        // over the same mission entity.
        global.CameraPos = new Vector3(0, distance, 0);
        var ecb = new EntityCommandBuffer(_w);
        FactoryHelper.CreateDamageNumber(_f.CacheView, _f.Global, new DamageNumberCreateBuffer { Id = (EDamageNumberType)1, Value = 15, IsCrit = true }, ecb, []);
        ecb.Playback();
        var root = _f.Newest<DamageNumberProperties>();
        var props = _w.Get<DamageNumberProperties>(root);
        // The row's factor 2 applies in full at distance 12 and grows in proportion, so 24 gives
        // 4. The target scale follows from it: 1.5 x (2 + 1) = 4.5 and 1.5 x (4 + 1) = 7.5.
        Assert.Equal((scale, 1.5f * (scale + 1)), (props.OriginScale, props.ToScale));
        var tiles = _w.GetBuffer<Child>(root).AsSpan().ToArray().Select(c => _w.Get<HybridLinkTag>(c.Value).Tile);
        // The glyph list is built last first, but the children stand in reading order: the 1 and 5
        // of the value 15 lead, and the other tiles follow. The distance must not change them.
        Assert.Equal([1, 5, 18, 59, 50, 61], tiles);
    }
}
