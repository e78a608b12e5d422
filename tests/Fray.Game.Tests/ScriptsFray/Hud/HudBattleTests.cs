/*
 * Drives a whole battle scene through ViewFixture and checks what its HUD views do over many
 * frames. Tests make bare creatures, put entries in their damage-number buffers and step the
 * battle; the entries become create requests, then glyph entities that borrow quads from the
 * static DamageNumberPool and hand them back when the number ends. The pool's Count is therefore
 * the main measure: it drops while numbers show and must return to MaxCacheCount. Another test
 * checks HP bars and the reload bar under pause.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Hybrid;

namespace Fray.Game.Tests.ScriptsFray.Hud;

/// <summary>The sample battle with its views: HUDs, HP bars and the damage-number pool over many frames.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class HudBattleTests : IDisposable
{
    /// <summary>
    /// Built by the field initialiser, hence before the constructor body fills the pool.
    /// </summary>
    readonly ViewFixture _v = new();

    // The battle scene fills the pool only where its resource loader is up; the fixture reads loose content.
    public HudBattleTests() => DamageNumberPool.InitPool();

    /// <summary>
    /// The pool is static, so disposing the battle is not relied on to empty it. xUnit makes a new
    /// instance for each test, and the constructor then fills the pool again.
    /// </summary>
    public void Dispose()
    {
        _v.Dispose();
        DamageNumberPool.DestroyAll();
    }

    const int CharacterId = 1;

    World World => _v.World;

    /// <summary>A bare creature that only shows numbers: no behaviour, never hit by anything.</summary>
    Entity Target(ECreatureType type, ETeamId team, Vector3 position)
    {
        var e = World.CreateEntity();
        World.Add(e, new CreatureProperties { Type = type, Team = team, CurHp = 1, FullHp = 1, HeadLocal = new Vector3(0, 2, 0) });
        // Index + 1 keeps index 0 from giving a seed of 0. The product wraps at 32 bits, and since
        // the multiplier is odd, different indices still get different seeds.
        World.Add(e, new RandomSeeds((uint)(e.Index + 1) * 2654435761u));
        var t = LocalTransform.FromPosition(position);
        World.Add(e, t);
        World.Add(e, new LocalToWorld { Value = t.ToMatrix() });
        World.AddBuffer<DamageNumberBuffer>(e);
        return e;
    }

    /// <summary>
    /// Indexed by the frame's place in the cycle, 0 to 8, so the length must match the first arm of
    /// the switch below. The nine elements yield only eight styles, as the expected list has none
    /// named for Chaos.
    /// </summary>
    static readonly ElementType[] Elements =
    [
        ElementType.None, ElementType.Fire, ElementType.Ice, ElementType.Lighting, ElementType.Poison, ElementType.Chaos,
        ElementType.Bullet, ElementType.Energy, ElementType.Explosion,
    ];

    [Fact]
    public void TenMinutesOfNumbersInEveryStyleGiveEveryQuadBack()
    {
        Assert.Equal(DamageNumberPool.MaxCacheCount, DamageNumberPool.Count);
        var monster = Target(ECreatureType.Small, ETeamId.Monster, new Vector3(2, 0, 6));
        var character = Target(ECreatureType.Character, ETeamId.Player, new Vector3(-2, 0, 6));
        var player = Target(ECreatureType.LocalPlayer, ETeamId.Player, new Vector3(0, 0, 4));
        var styles = new HashSet<EDamageNumberType>();
        var fewest = DamageNumberPool.Count;
        const int frames = 6000;   // 10 minutes at 0.1 s
        for (var frame = 0; frame < frames; frame++)
        {
            // A cycle of 12 frames: nine elemental hits and a dodge on the monster, then one entry
            // for the character and one for the player. The tests on frame % 24 alternate those
            // last two between cycles: the character dodges or is hit, the player is cured or
            // dodges.
            var k = frame % 12;
            var (target, entry) = k switch
            {
                < 9 => (monster, new DamageNumberBuffer { Value = 1 + frame % 2000 * 997, Element = Elements[k], IsCrit = frame % 5 == 0 }),
                9 => (monster, new DamageNumberBuffer { IsDodge = true }),
                10 => (character, new DamageNumberBuffer { Value = 12, Element = ElementType.Fire, IsDodge = frame % 24 == 10 }),
                _ => (player, new DamageNumberBuffer { Value = 30, IsCure = frame % 24 == 11, IsDodge = frame % 24 == 23 }),
            };
            // The buffer has to be enabled after the entry is added, because it is switched on and
            // off like a component and an entry alone does not get it processed.
            World.GetBuffer<DamageNumberBuffer>(target).Add(entry);
            World.SetEnabled<DamageNumberBuffer>(target, true);
            // Read ahead of the step, so this sees the requests the previous step left behind.
            // Those of the very last frame are not gathered, but its style has come up many times
            // by then.
            foreach (var r in _v.Global.DamageNumberCreateBuffer.AsSpan()) styles.Add(r.Id);
            _v.Step();
            fewest = Math.Min(fewest, DamageNumberPool.Count);
        }
        // Steps without new entries let the numbers still on screen run out before the pool is
        // counted.
        _v.Step(30);

        // Order() sorts by the enum's numeric value, so the expected list has to follow that order
        // too.
        Assert.Equal(
            [
                EDamageNumberType.Default, EDamageNumberType.Fire, EDamageNumberType.Ice, EDamageNumberType.Lighting, EDamageNumberType.Bullet,
                EDamageNumberType.Energy, EDamageNumberType.Explosion, EDamageNumberType.Poison, EDamageNumberType.Cure, EDamageNumberType.Miss,
                EDamageNumberType.Character, EDamageNumberType.MissMonster,
            ],
            styles.Order());
        // Guards the checks below: had no number ever been shown, an untouched pool would pass
        // them as well.
        Assert.True(fewest < DamageNumberPool.MaxCacheCount - 20, "numbers were shown: " + fewest);
        Assert.True(World.Query().With<DamageNumberProperties>().IsEmpty);
        Assert.Equal(DamageNumberPool.MaxCacheCount, DamageNumberPool.Count);
    }

    [Fact]
    public void OnlyTheQuadsLentToGlyphsAreDrawn()
    {
        var draw = _v.Battle.Scenes.DrawPass!;
        var monster = Target(ECreatureType.Small, ETeamId.Monster, new Vector3(2, 0, 6));
        // One step with the creature present but no number gives the baseline, so that the
        // difference later counts quads alone.
        _v.Step();
        var idle = draw.ObjectsLastFrame;
        World.GetBuffer<DamageNumberBuffer>(monster).Add(new DamageNumberBuffer { Value = 123, Element = ElementType.Fire });
        World.SetEnabled<DamageNumberBuffer>(monster, true);
        var shown = 0;
        // An entry takes more than one system to reach the screen, so up to five frames are
        // allowed; the loop ends at the first frame that draws more than the baseline.
        for (var frame = 0; frame < 5 && shown == 0; frame++)
        {
            _v.Step();
            shown = draw.ObjectsLastFrame - idle;
        }
        // "123": three glyphs, each one quad; the pool's other quads stay out of the draw.
        Assert.Equal(3, shown);
        Assert.Equal(DamageNumberPool.MaxCacheCount - 3, DamageNumberPool.Count);
        _v.Step(60);
        Assert.Equal(idle, draw.ObjectsLastFrame);
        Assert.Equal(DamageNumberPool.MaxCacheCount, DamageNumberPool.Count);
    }

    [Fact]
    public void GlyphQuadsFollowTheirGlyphsRootedOrNotAndWithoutAllocating()
    {
        var monster = Target(ECreatureType.Small, ETeamId.Monster, new Vector3(-1, 0, 5));
        World.GetBuffer<DamageNumberBuffer>(monster).Add(new DamageNumberBuffer { Value = 4567, Element = ElementType.Ice, IsCrit = true });
        World.SetEnabled<DamageNumberBuffer>(monster, true);
        // Waits until a quad has left the pool, which shows that the number has started, then
        // steps twice more before the glyphs are collected.
        for (var frame = 0; frame < 5 && DamageNumberPool.Count == DamageNumberPool.MaxCacheCount; frame++) _v.Step();
        _v.Step(2);
        var glyphs = new List<Entity>();
        World.Query().With<HybridTransformDamageNumber>().With<LocalToWorld>().GetEntities(glyphs);
        Assert.True(glyphs.Count > 4, "the digits and the crit word: " + glyphs.Count);
        // A quad that ended up under another object still lands on its glyph's point in the world.
        var holder = new Engine.Scene.SceneObject("holder");
        // Parenting keeps the quad's place in the world, so it is the holder's later move and
        // scaling that push it off its glyph. Only a sync that sets the world position can bring
        // it back.
        World.GetManaged<HybridTransformDamageNumber>(glyphs[1]).Value!.Transform.SetParent(holder.Transform, true);
        holder.Transform.Position = new Vector3(3, 1, -2);
        holder.Transform.LocalScale = new Vector3(2);
        var sync = World.GetSystem<HybridUpdateSystem_DamageNumber>()!;
        var time = new Engine.FrameTime(0.1f, 0.1f, 0, 0, 0, 1f);
        // The first call puts the quads in place and takes any one-time cost, such as compiling
        // the method, so that the second measures the steady state.
        sync.Update(time);
        var before = GC.GetAllocatedBytesForCurrentThread();
        sync.Update(time);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        foreach (var glyph in glyphs)
        {
            // The length of a matrix row is the scale along that axis. It is compared with
            // LocalScale, so the holder's scale of 2 must not be divided out.
            var m = World.Get<LocalToWorld>(glyph).Value;
            var quad = World.GetManaged<HybridTransformDamageNumber>(glyph).Value!.Transform;
            Assert.True(Vector3.Distance(m.Translation, quad.Position) < 1e-4f, $"{quad.Position} for {m.Translation}");
            // The glyph's scale is the quad's own, under a parent as at the root.
            Assert.Equal(new Vector3(m.M11, m.M12, m.M13).Length(), quad.LocalScale.X, 1e-4f);
            Assert.Equal(new Vector3(m.M21, m.M22, m.M23).Length(), quad.LocalScale.Y, 1e-4f);
        }
        // The quad is still on loan from the pool, so it is taken out from under the holder before
        // the holder is destroyed.
        World.GetManaged<HybridTransformDamageNumber>(glyphs[1]).Value!.Transform.SetParent(null, true);
        Engine.Scene.SceneObject.Destroy(holder);
    }

    [Fact]
    public void WhilePausedBarsHoldButAReloadKeepsFilling()
    {
        var monster = Target(ECreatureType.Boss, ETeamId.Monster, new Vector3(1, 0, 5));
        var bar = _v.Linked(new HybridLinkTag { Type = EHybridType.ProgressBar, ResId = 2 }, Vector3.Zero);
        // Bar and monster must point at each other: the tag names the creature whose HP is shown,
        // and CreatureProgressBar below leads from the creature to its bar.
        World.Add(bar, new ProgressBarTag { Parent = monster });
        World.Add(bar, new MaterialProgressFill { Value = 0.5f });
        World.Add(monster, new CreatureProgressBar { Value = bar });
        var character = _v.Linked(new HybridLinkTag { Type = EHybridType.Character, Id = CharacterId, Rarity = 1 }, new Vector3(-1, 0, 3));
        // Steps first, so that the character has its HUD and the bar has its boss scale before the
        // pause; the transform read below is the one that must hold.
        _v.Step(2);
        var hud = HudMath.Of<CharacterHud>(World.GetManaged<HybridCharacterController>(character).Hud);
        Assert.NotNull(hud);
        var held = World.Get<LocalTransform>(bar);
        Assert.Equal(3f, held.Scale);   // a boss bar

        _v.Battle.Change(g => g.InPause = true);
        // Changed during the pause, so a bar that still followed its creature would give itself
        // away by leaving 0.5.
        World.GetRef<CreatureProperties>(monster).CurHp = 0.25f;
        hud.StartReload(1f);
        var fills = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _v.Step();
            fills.Add(hud.clipBar!.FillAmount);
        }

        Assert.Equal(held, World.Get<LocalTransform>(bar));
        Assert.Equal(0.5f, World.Get<MaterialProgressFill>(bar).Value);
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second > p.First), string.Join(", ", fills));
        // Four steps of 0.1 into a reload of 1 second should fill about 0.4; the range leaves room
        // for one frame either way.
        Assert.InRange(fills[^1], 0.3f, 0.5f);

        _v.Battle.Change(g => g.InPause = false);
        _v.Step();
        // The stored fill is the HP share minus 0.5: full HP gave 0.5, and 0.25 of 1 gives -0.25
        // in the first step after the pause.
        Assert.Equal(-0.25f, World.Get<MaterialProgressFill>(bar).Value, 5);
    }
}
