/*
 * Checks how a HybridLinkTag on an entity becomes a view, and how that view is later released,
 * parked, reused or refused. Each test has its own ViewFixture, places a request with Linked and
 * runs frames with Step; the outcome is read from ViewOf, from the managed holders and from
 * whether the tag is still enabled. Effect counts, parked views and loaded templates are static
 * state, which is why the class belongs to the static-state collection, whose tests do not run in
 * parallel with each other.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.ScriptsFray.Hybrid;

[Collection(StaticStateCollection.Name)]
public sealed class HybridLinkSystemTests : IDisposable
{
    readonly ViewFixture _views = new();

    public void Dispose() => _views.Dispose();

    static HybridLinkTag Effect(int resId = 504) => new() { Type = EHybridType.Effect, ResId = resId };

    [Fact]
    public void AViewIsMadeAndPlacedOnItsEntityInTheSameLatePhase()
    {
        var e = _views.Linked(new HybridLinkTag { Type = EHybridType.DropItem, ResId = 601 }, new Vector3(2, 0, 3));
        _views.Step();
        var view = _views.ViewOf(e);
        Assert.NotNull(view);
        // Handling a request switches its tag off rather than removing it. The refused and failed
        // requests below end the same way, so a disabled tag means handled, not that a view
        // exists.
        Assert.False(_views.World.IsEnabled<HybridLinkTag>(e));
        // Drawn after the late phase: by then it stands on its entity, never at the park point.
        Assert.Equal(new Vector3(2, 0, 3), view.Position);
        // The template's own scale (the coin's shape) is kept under the entity's scale.
        Assert.Equal(Vector3.One, _views.World.GetManaged<HybridTransform>(e).TemplateScale);
    }

    [Fact]
    public void AHologramCharacterWearsTheRimMaterialOnEveryRendererWithAMaterial()
    {
        var rim = new Material { Name = "rim" };
        var shared = new SceneObject("InternalResource");
        // The object stays inactive until matRim is assigned, so the component never becomes
        // active without its rim material.
        shared.SetActive(false);
        shared.AddComponent<InternalResource>().matRim = rim;
        shared.SetActive(true);
        try
        {
            var e = _views.Linked(new HybridLinkTag { Type = EHybridType.HoloCharacter, ResId = 1 }, new Vector3(1, 0, 2));
            _views.Step();
            var renderers = _views.ViewOf(e)!.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
            Assert.NotEmpty(renderers);
            Assert.All(renderers, r => Assert.True(r.SharedMaterial is null || ReferenceEquals(rim, r.SharedMaterial), r.SceneObject.Name));
            // The check above also accepts renderers without a material, so it would pass if none
            // had one. This line demands at least one that really wears the rim.
            Assert.Contains(renderers, r => ReferenceEquals(rim, r.SharedMaterial));
        }
        finally { SceneObject.DestroyImmediate(shared); }
    }

    [Fact]
    public void TheSamplesPhantomSkillSendsEveryCharacterAsAHologramInTheRimLook()
    {
        var rim = new Material { Name = "rim" };
        var shared = new SceneObject("InternalResource");
        shared.SetActive(false);
        shared.AddComponent<InternalResource>().matRim = rim;
        shared.SetActive(true);
        try
        {
            var w = _views.World;
            var player = _views.Player;
            Assert.True(CacheAspect.TryGet(w, out var cache));
            // The two characters are recorded in a command buffer, at x -2 and +2 from the player.
            // They exist only after Playback, and the two steps that follow come before the skill
            // so that the squad is complete when it is cast.
            var squad = new EntityCommandBuffer(w);
            foreach (var (id, x) in new[] { (1, -2f), (2, 2f) })
                FactoryHelper.CreateCharacter(cache, _views.Global, player, new HeroProps { CharacterId = id }, 0, 1,
                    w.Get<LocalTransform>(player).Position + new Vector3(x, 0, -1), squad, w.GetComponentLookup<StatusDead>(true));
            squad.Playback();
            _views.Step(2);
            Assert.Equal(2, w.GetBuffer<CharactersBuffer>(player).Length);
            var ecb = new EntityCommandBuffer(w);
            SkillHelper.AddSkill(_views.Global.Entity, player, 1028, w.Get<LocalTransform>(player).Position, ecb);
            ecb.Playback();
            var holograms = new List<Transform>();
            // Waits up to six frames for the skill to send its holograms and stops at the first
            // frame that shows one. Since the loop ends there, a count of 2 also means that both
            // characters' holograms appeared in the same frame; one arriving a frame later would
            // fail the test.
            for (var i = 0; i < 6 && holograms.Count == 0; i++)
            {
                _views.Step();
                var bullets = new List<Entity>();
                // The holograms are bullet entities with a view. Other bullets can match this
                // query too, so the rim material on a renderer is what tells them apart.
                w.Query().With<BulletProperties>().With<HybridTransform>().GetEntities(bullets);
                foreach (var e in bullets)
                    if (_views.ViewOf(e) is { } view && view.SceneObject.GetComponentsInChildren<Renderer>().Any(r => ReferenceEquals(rim, r.SharedMaterial)))
                        holograms.Add(view);
            }
            Assert.Equal(2, holograms.Count);
        }
        finally { SceneObject.DestroyImmediate(shared); }
    }

    [Fact]
    public void AViewOutlivesItsEntityByOneFrameAndTheEntityIsThenFreed()
    {
        // Counted before the entity is made, so that equality at the end shows the entity is gone
        // and that its view left no other entity behind.
        var baseline = _views.World.EntityCount;
        var e = _views.Linked(new HybridLinkTag { Type = EHybridType.Monster, ResId = 201, Id = 101, Rarity = 1, CreatureType = ECreatureType.Small }, Vector3.Zero);
        _views.Step();
        var view = _views.ViewOf(e)!;
        Assert.True(_views.World.TryGetManaged<HybridMonsterController>(e, out var holder) && holder.Value is not null);

        // Destroy only queues the entity in the destroy buffer; nothing happens until a frame
        // runs.
        _views.Destroy(e);
        _views.Step();   // destroyed at the end of this frame; the holders keep it
        Assert.False(view.SceneObject.IsDestroyed);
        Assert.True(_views.World.Exists(e));

        _views.Step();   // the next late phase releases the view and every holder
        Assert.True(view.SceneObject.IsDestroyed);
        Assert.False(_views.World.Exists(e));
        Assert.Equal(baseline, _views.World.EntityCount);
    }

    [Theory]
    [InlineData(EHybridType.Bullet, 401)]
    [InlineData(EHybridType.Effect, 504)]
    public void ABulletOrEffectViewIsParkedWhenItsEntityEndsAndShownAgainForTheNextOne(EHybridType type, int resId)
    {
        var first = _views.Linked(new HybridLinkTag { Type = type, ResId = resId }, new Vector3(1, 0, 1));
        _views.Step();
        var view = _views.ViewOf(first)!;
        // Read while the view is shown, so an effect case includes it: with n here, parking must
        // give n - 1 and handing the view out again must give n. For a bullet the count has to
        // stay at n throughout.
        var effectsShown = EffectController.LiveCount;

        _views.Destroy(first);
        // Two frames are needed: the entity ends in the first while its holders keep the view, and
        // the late phase of the second releases it. For these two types release means parking,
        // where a monster's view is destroyed.
        _views.Step();
        _views.Step();
        // Hidden at the park point, kept whole, and no longer counted among the effects shown.
        Assert.False(view.SceneObject.IsDestroyed);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(HybridLinkSystem.ParkPosition, view.Position);
        Assert.Equal(1, ViewTemplates.ParkedCount);
        if (type == EHybridType.Effect) Assert.Equal(effectsShown - 1, EffectController.LiveCount);

        var next = _views.Linked(new HybridLinkTag { Type = type, ResId = resId }, new Vector3(4, 0, 2));
        _views.Step();
        // The same Transform must come back, not a fresh copy of the template; the parked count
        // then drops from 1 to 0.
        Assert.Same(view, _views.ViewOf(next));
        Assert.True(view.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(4, 0, 2), view.Position);
        Assert.Equal(0, ViewTemplates.ParkedCount);
        Assert.Equal(effectsShown, EffectController.LiveCount);
        // One controller however often the view is handed out.
        if (type == EHybridType.Effect) Assert.Single(view.SceneObject.GetComponentsInChildren<EffectController>());
    }

    [Fact]
    public void TheHundredAndFiftyFirstEffectGetsNoViewAndALaterOneDoes()
    {
        // 150 live effect views, as the link counts them.
        var live = new List<SceneObject>();
        // Bare objects with an EffectController are enough to fill the limit, because the count
        // follows the components and not the entities.
        for (var i = 0; i < EffectController.Limit; i++)
        {
            var o = new SceneObject("effect " + i);
            o.AddComponent<EffectController>();
            live.Add(o);
        }
        var refused = _views.Linked(Effect(), Vector3.Zero);
        _views.Step();
        Assert.Null(_views.ViewOf(refused));
        // The tag goes off although no view was made. That is what keeps the refused effect from
        // being tried again once a place is free.
        Assert.False(_views.World.IsEnabled<HybridLinkTag>(refused));

        // Destroyed at once, not at the end of a frame, so the count is down to 149 before the
        // next request is handled. That request brings it back to 150, the value checked last.
        SceneObject.DestroyImmediate(live[0]);
        var next = _views.Linked(Effect(), Vector3.Zero);
        _views.Step();
        Assert.NotNull(_views.ViewOf(next));
        Assert.Null(_views.ViewOf(refused));   // a refused effect never gets one later
        Assert.Equal(EffectController.Limit, EffectController.LiveCount);
    }

    /// <summary>
    /// The first two cases have a known type whose row or asset cannot be found, and their message
    /// carries both ids. The third casts 42, which is no named type, and gets the shorter message
    /// with the type alone.
    /// </summary>
    [Theory]
    [InlineData(EHybridType.Effect, 99999, 0, "hybrid link error, no view, type:Effect, resId:99999, id:0")]
    [InlineData(EHybridType.Character, 0, 77, "hybrid link error, no view, type:Character, resId:0, id:77")]
    [InlineData((EHybridType)42, 0, 0, "hybrid link error, type:42")]
    public void AMissingRowOrAssetIsLoggedAndGivesNoViewAndNoHolders(EHybridType type, int resId, int id, string error)
    {
        using var log = Log.Capture();
        var e = _views.Linked(new HybridLinkTag { Type = type, ResId = resId, Id = id }, Vector3.Zero);
        _views.Step();
        // The second argument lists the captured messages, so a failure shows what was logged
        // instead.
        Assert.True(log.Contains(LogLevel.Error, error), string.Join("\n", log.Entries.Select(x => x.Message)));
        Assert.False(_views.World.IsEnabled<HybridLinkTag>(e));
        // No holder may remain after a failure, because the sync systems find their views through
        // these components.
        Assert.False(_views.World.TryGetManaged<HybridTransform>(e, out _));
        Assert.False(_views.World.TryGetManaged<HybridCharacterController>(e, out _));
    }

    [Fact]
    public void AGunModelWithoutItsControllerIsReportedAndSkippedBySync()
    {
        using var log = Log.Capture();
        // A monster model carries no gun controller.
        var gun = _views.Linked(new HybridLinkTag { Type = EHybridType.Gun, ResId = 201, Id = 1 }, Vector3.Zero);
        _views.World.Add(gun, new GunProperties { Type = EGunType.Rifle, Master = _views.Player });
        // The muzzle starts at a value the sync would not produce for a gun at the origin. Finding
        // (7, 7, 7) again after two frames shows that the sync left this gun alone.
        _views.World.Add(gun, new GunSlotPos { MuzzlePos = new Vector3(7, 7, 7) });
        _views.Step(2);
        Assert.True(log.Contains(LogLevel.Error, "init gun error, no gun slot authoring, resId:201"));
        // The missing controller costs the gun its muzzle sync but not its view.
        Assert.NotNull(_views.ViewOf(gun));
        Assert.Equal(new Vector3(7, 7, 7), _views.World.Get<GunSlotPos>(gun).MuzzlePos);
    }

    [Fact]
    public void ViewsOfOneAssetAreCopiesOfOneLoadedTemplate()
    {
        // Other templates may be loaded already, so the test compares the growth: two requests for
        // row 602 must add one template.
        var before = ViewTemplates.Count;
        var a = _views.Linked(new HybridLinkTag { Type = EHybridType.DropItem, ResId = 602 }, Vector3.Zero);
        var b = _views.Linked(new HybridLinkTag { Type = EHybridType.DropItem, ResId = 602 }, Vector3.UnitX);
        _views.Step();
        Assert.Equal(before + 1, ViewTemplates.Count);
        Assert.NotSame(_views.ViewOf(a), _views.ViewOf(b));
        Assert.Equal(Vector3.UnitX, _views.ViewOf(b)!.Position);
    }
}
