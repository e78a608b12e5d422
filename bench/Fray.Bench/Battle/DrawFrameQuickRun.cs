using System.Diagnostics;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Ecs;
using Fray.Engine.Ui;

namespace Fray.Bench.Battle;

// The draw submission of a crowded battle, played by the whole program headless from the title screen through a draw
// backend that counts what the window's would send to the device: a call per instanced look, and 2D quads batched as
// the window's backend batches them (runs of one texture between clips, reordered where no two quads overlap). Each
// frame is split into the update (everything but the view sync and drawing), the view sync (the battle's view group)
// and the submission (the 3D and interface passes).
//   MODE (a sample mission, KillMatch by default): the most crowded tenth of its frames.
//   Crowd: the kill match held at a crowded wave: 150 monsters (sample monsters through the wave's own create
//   requests, long-lived and harmless so the crowd stays), the player's shots and effects on them, and damage numbers
//   kept at 200 alive through the creatures' own number entries; the frames once the crowd stands.
//   LANGUAGE (en_US by default, zh_CN or ar_AE): the interface's language, as the player's saved settings choose it.
public static class DrawFrameQuickRun
{
    public const int CrowdMonsters = 150;
    public const int CrowdNumbers = 200;
    const int CrowdFrames = 1200;

    public static readonly string[] Languages = ["en_US", "zh_CN", "ar_AE"];

    public static void Run(string mode = "KillMatch", string language = "en_US")
    {
        if (!Languages.Contains(language))
        {
            Console.WriteLine("draw: the language is one of " + string.Join(", ", Languages));
            return;
        }
        var crowd = mode == "Crowd";
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        var persistent = Path.Combine(Path.GetTempPath(), "fray-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "services.json"), "{\"ConsentRequired\": false}");
        Environment.SetEnvironmentVariable("FRAY_PERSISTENT_DIR", persistent);
        if (language != "en_US") LocalStorage.Write("fray_save", "{\"version\":1,\"settings\":{\"language\":\"" + language + "\"}}");
        using var headless = HeadlessBackends.Create();
        var draw = new CountingDraw(headless.Draw);
        var backends = headless with { Draw = draw };
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "30000", "--frame-time", "0.0166667", "--seed", "7", "--play",
            crowd ? "KillMatch" : mode]));
        var frames = new List<Frame>(16384);
        var stamps = new ViewSyncStamps();
        var feeder = crowd ? new CrowdFeeder() : null;
        long frameStart = 0, drawStart = 0, drawTicks = 0, flatStart = 0, flatTicks = 0, frameBytes = 0, drawBytes = 0;
        app.Loop.Add(FramePhase.Input, "bench start", _ =>
        {
            frameStart = Stopwatch.GetTimestamp();
            frameBytes = GC.GetAllocatedBytesForCurrentThread();
            drawTicks = flatTicks = drawBytes = 0;
            stamps.Ticks = stamps.Bytes = 0;
            stamps.Attach(app.Battle);
        }, order: int.MinValue);
        app.Loop.Add(FramePhase.Draw3D, "bench draw start", _ =>
        {
            drawStart = Stopwatch.GetTimestamp();
            drawBytes -= GC.GetAllocatedBytesForCurrentThread();
        }, order: int.MinValue);
        app.Loop.Add(FramePhase.DrawUi, "bench interface start", _ => flatStart = Stopwatch.GetTimestamp(), order: int.MinValue);
        app.Loop.Add(FramePhase.Present, "bench draw end", _ =>
        {
            var now = Stopwatch.GetTimestamp();
            drawTicks += now - drawStart;
            flatTicks += now - flatStart;
            drawBytes += GC.GetAllocatedBytesForCurrentThread();
        }, order: int.MinValue);
        app.Loop.Add(FramePhase.EndOfFrame, "bench end", _ =>
        {
            if (!UIDataTransfer.InFight || UIDataTransfer.InPause) return;
            var whole = Stopwatch.GetTimestamp() - frameStart;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            var numbers = feeder?.Numbers(app.Battle) ?? 0;
            if (feeder is null || feeder.Standing)
                frames.Add(new Frame(UIDataTransfer.MonsterCount, numbers, draw.Last, Ms(whole - drawTicks - stamps.Ticks), Ms(stamps.Ticks), Ms(drawTicks), Ms(flatTicks),
                    new Bytes(bytes - drawBytes - stamps.Bytes, stamps.Bytes, drawBytes)));
            if (feeder is null) return;
            // Outside the measured frame: the next frame's requests.
            feeder.Feed(app.Battle);
            if (frames.Count >= CrowdFrames) app.RequestQuit();
        }, order: int.MaxValue);
        app.Run();
        try { Directory.Delete(persistent, true); } catch (IOException) { }

        if (frames.Count == 0)
        {
            Console.WriteLine("draw: no battle frames");
            return;
        }
        // The most crowded tenth of the battle's frames, or every frame of the held crowd.
        var crowded = crowd ? frames : frames.OrderByDescending(f => f.Monsters).Take(Math.Max(1, frames.Count / 10)).ToList();
        var alive = crowded.Select(f => f.Monsters).Order().ToArray();
        Console.WriteLine(crowd
            ? $"draw (Crowd, {language}): {frames.Count} frames of the held crowd ({alive[0]}-{alive[^1]} monsters alive)"
            : $"draw ({mode}, {language}): {frames.Count} battle frames, the {crowded.Count} most crowded ({alive[0]}-{alive[^1]} monsters alive)");
        if (crowd) Report("damage numbers alive", crowded, f => f.Numbers);
        Report("3D calls", crowded, f => f.Counts.WorldCalls);
        Report("3D looks (mesh and surface)", crowded, f => f.Counts.WorldLooks);
        Report("3D objects", crowded, f => f.Counts.WorldObjects);
        Report("2D calls", crowded, f => f.Counts.FlatCalls);
        Report("2D quads (glyphs, images)", crowded, f => f.Counts.FlatQuads);
        Report("2D texture changes", crowded, f => f.Counts.TextureChanges);
        Report("2D textures (fonts, images)", crowded, f => f.Counts.FlatTextures);
        Report("vertices", crowded, f => f.Counts.Vertices);
        Report("update (ms)", crowded, f => f.UpdateMs);
        Report("view sync (ms)", crowded, f => f.ViewSyncMs);
        Report("submission (ms)", crowded, f => f.SubmitMs);
        Report("  of it the interface (ms)", crowded, f => f.FlatMs);
        Report("update allocated (B)", crowded, f => f.Allocated.Update);
        Report("view sync allocated (B)", crowded, f => f.Allocated.ViewSync);
        Report("submission allocated (B)", crowded, f => f.Allocated.Submission);
        var looks = crowded.Average(f => (double)f.Counts.WorldCalls / Math.Max(1, f.Counts.WorldLooks));
        var batches = crowded.Average(f => (double)f.Counts.FlatCalls / Math.Max(1, f.Counts.FlatTextures));
        var shares = crowded.Select(f => f.SubmitMs / Math.Max(1e-6, f.UpdateMs)).Order().ToArray();
        Console.WriteLine($"  3D calls per look {looks:F2} (goal 1); 2D calls per texture {batches:F2} (goal 1); " +
            $"submission / update min {shares[0]:F2} median {shares[shares.Length / 2]:F2} (goal under 1)");
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static void Report(string name, List<Frame> frames, Func<Frame, double> value)
    {
        var values = frames.Select(value).Order().ToArray();
        Console.WriteLine($"  {name,-30} min {values[0],10:0.###}  median {values[values.Length / 2],10:0.###}  max {values[^1],10:0.###}");
    }

    readonly record struct Frame(int Monsters, int Numbers, Counts Counts, double UpdateMs, double ViewSyncMs, double SubmitMs, double FlatMs, Bytes Allocated);

    /// <summary>Bytes the main thread allocated in each part of the frame (jobs on workers not counted).</summary>
    readonly record struct Bytes(long Update, long ViewSync, long Submission);

    /// <summary>Times the battle world's view group (the link of new views and the per-frame sync) from its first member to its last.</summary>
    sealed class ViewSyncStamps
    {
        World? _world;
        long _start, _startBytes;
        public long Ticks, Bytes;

        public void Attach(World world)
        {
            if (_world == world || world.GetSystem<HybridSystemGroup>() is not { } group) return;
            _world = world;
            world.AddSystem(new Start(this), group);
            world.AddSystem(new End(this), group);
        }

        // The link (views made for new entities) is part of the sync: the stamp runs before it.
        [DisableAutoCreation, OrderFirst, UpdateBefore(typeof(HybridLinkSystem))]
        sealed class Start(ViewSyncStamps stamps) : SystemBase
        {
            protected override void OnUpdate(in FrameTime time)
            {
                stamps._start = Stopwatch.GetTimestamp();
                stamps._startBytes = GC.GetAllocatedBytesForCurrentThread();
            }
        }

        [DisableAutoCreation, OrderLast]
        sealed class End(ViewSyncStamps stamps) : SystemBase
        {
            protected override void OnUpdate(in FrameTime time)
            {
                stamps.Ticks += Stopwatch.GetTimestamp() - stamps._start;
                stamps.Bytes += GC.GetAllocatedBytesForCurrentThread() - stamps._startBytes;
            }
        }
    }

    /// <summary>Holds the crowd: tops the monsters up to the count and the damage numbers up to theirs.</summary>
    sealed class CrowdFeeder
    {
        // A number lives about 38 frames (its pop, then 0.45 s of rise): 10 a frame hold 200.
        const int PerFrame = 10;
        static readonly ElementType[] Elements =
            [ElementType.Bullet, ElementType.Fire, ElementType.Ice, ElementType.Lighting, ElementType.Poison, ElementType.Energy, ElementType.Explosion];
        readonly Random _random = new(7);
        readonly List<Entity> _monsters = [];
        World? _world;
        EntityQuery _enemies = null!, _numbers = null!;
        int _requested;

        /// <summary>The crowd and its numbers stand (from the first frame both were full).</summary>
        public bool Standing { get; private set; }

        public int Numbers(World world) => Bind(world) ? _numbers.Count() : 0;

        bool Bind(World world)
        {
            if (_world == world) return true;
            if (!world.Query().With<MissionWaveInited>().Any()) return false;
            _world = world;
            _enemies = world.Query().With<MonsterEnemy>();
            _numbers = world.Query().With<DamageNumberProperties>();
            return true;
        }

        public void Feed(World world)
        {
            if (!Bind(world) || !GlobalAspect.TryGet(world, out var global)) return;
            var player = world.GetSingletonEntity<LocalPlayerTag>();
            var centre = world.Get<LocalTransform>(player).Position;
            var missing = CrowdMonsters - _enemies.Count() - global.MonsterCreateBuffer.Length;
            for (var i = 0; i < missing; i++)
            {
                // A ring around the player; harmless (attack 0) and outliving every hit, so the crowd stays put.
                var angle = _random.NextSingle() * MathF.Tau;
                var distance = 5f + _random.NextSingle() * 6f;
                global.MonsterCreateBuffer.Add(new MonsterCreateBuffer
                {
                    MonsterId = 101, SourceHp = 1e6f, SourceAtk = 0,
                    BornPos = centre + new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance),
                });
            }
            _monsters.Clear();
            _enemies.GetEntities(_monsters);
            var numbers = _numbers.Count();
            // Entries made this frame become numbers one frame later: count the ones still on their way.
            // At most a few a frame, so the numbers' ages spread and the count holds instead of ending all at once.
            var wanted = Math.Min(PerFrame, CrowdNumbers - numbers - _requested);
            _requested = 0;
            for (var i = 0; i < wanted && _monsters.Count > 0; i++, _requested++)
            {
                var monster = _monsters[_random.Next(_monsters.Count)];
                if (!world.Has<DamageNumberBuffer>(monster)) continue;
                world.SetEnabled<DamageNumberBuffer>(monster, true);
                world.GetBuffer<DamageNumberBuffer>(monster).Add(new DamageNumberBuffer
                {
                    Value = 10 + _random.Next(190), IsCrit = _random.Next(8) == 0, Element = Elements[_random.Next(Elements.Length)],
                });
            }
            if (_monsters.Count >= CrowdMonsters && numbers >= CrowdNumbers * 9 / 10) Standing = true;
        }
    }

    public readonly record struct Counts(int WorldCalls, int WorldLooks, int WorldObjects, int FlatCalls, int FlatQuads, int TextureChanges, int FlatTextures, long Vertices);

    /// <summary>Counts a frame as the window's backend would send it; loads and measures are the headless backend's.</summary>
    sealed class CountingDraw(IDrawBackend inner) : IDrawBackend
    {
        // The window's meshes: raylib's generated plane, cube, 16x16 sphere, 16-slice cylinder and 12x12 sphere.
        static readonly int[] MeshVertices = [4, 24, 17 * 17, 16 * 4 + 2 * 17, 13 * 13, 4];
        readonly HashSet<(PrimitiveMesh, Surface)> _looks = [];
        readonly FlatBatches _flat = new();
        int _worldCalls, _worldObjects;
        long _vertices;

        public Counts Last { get; private set; }
        public int RenderWidth => inner.RenderWidth;
        public int RenderHeight => inner.RenderHeight;
        public void SetRenderResolution(int width, int height) => inner.SetRenderResolution(width, height);

        public void BeginFrame(Color clear)
        {
            _looks.Clear();
            _flat.BeginFrame();
            _worldCalls = _worldObjects = 0;
            _vertices = 0;
            inner.BeginFrame(clear);
        }

        public void EndFrame()
        {
            _flat.EndRun();
            Last = new Counts(_worldCalls, _looks.Count, _worldObjects, _flat.Calls, _flat.Quads, _flat.TextureChanges, _flat.Textures, _vertices + 4L * _flat.Quads);
            inner.EndFrame();
        }

        // Fonts are taken to have the white corner the window's atlases have; images use their own texture. Without the
        // rasterised glyphs a glyph is taken to cover its pen advance (its line height when the file's metrics cannot be
        // read) across the line's height, less a pixel on every side; the slant widens it.
        void Glyph(FontHandle font, int codepoint, Vector2 position, float size, float slant)
        {
            _flat.Text(font.Id);
            var width = Advance(font, codepoint, size) + MathF.Abs(slant) * size;
            _flat.Quad(font.Id, new ScreenRect(position.X + Inset, position.Y + Inset, MathF.Max(0f, width - 2f * Inset), MathF.Max(0f, size - 2f * Inset)));
        }

        // Ink seldom reaches the box's edges: neighbours on a line, and lines under one another, only touch.
        const float Inset = 1f;

        readonly Dictionary<int, FontFile.Metrics> _metrics = [];

        float Advance(FontHandle font, int codepoint, float size)
        {
            if (!_metrics.TryGetValue(font.Id, out var m)) return size;
            // Sizes are line heights, ascent to descent.
            var span = m.Ascent - m.Descent;
            var glyph = m.GlyphOfCodepoint.GetValueOrDefault(codepoint);
            return span > 0 && glyph < m.Advances.Length ? m.Advances[glyph] * size / span : size;
        }

        static ScreenRect Grown(in ScreenRect r) => new(r.X - 1f, r.Y - 1f, r.Width + 2f, r.Height + 2f);

        void World(PrimitiveMesh mesh, int count, in Surface surface)
        {
            _worldCalls++;
            _worldObjects += count;
            _looks.Add((mesh, surface));
            _vertices += (long)MeshVertices[(int)mesh] * count;
        }

        public void BeginWorld(in CameraView camera) => _flat.EndRun();
        public void EndWorld() => _flat.EndRun();
        public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default) =>
            World(mesh, 1, new Surface(color, Color.Clear, texture, Lit: false));
        public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color) =>
            World(mesh, worlds.Length, new Surface(color, Color.Clear, default, Lit: false));
        public void DrawSurfaces(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, in Surface surface) => World(mesh, worlds.Length, surface);
        public void DrawLine3D(Vector3 from, Vector3 to, Color color) => _vertices += 2;
        public ModelHandle LoadModel(byte[] data, string extension) => inner.LoadModel(data, extension);
        public void UnloadModel(ModelHandle model) => inner.UnloadModel(model);
        public void DrawModel(ModelHandle model, in Matrix4x4 world, in Surface surface)
        {
            _worldCalls++;
            _worldObjects++;
        }

        public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints)
        {
            var font = inner.LoadFont(ttf, baseSize, codepoints);
            if (font.IsValid && FontFile.ReadMetrics(ttf) is { } metrics) _metrics[font.Id] = metrics;
            return font;
        }

        public void UnloadFont(FontHandle font)
        {
            _flat.Forget(font.Id);
            _metrics.Remove(font.Id);
            inner.UnloadFont(font);
        }

        public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);

        public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color)
        {
            // Laid out by the library: kept in its place among everything around it.
            _flat.Text(font.Id);
            foreach (var c in text)
                if (!char.IsWhiteSpace(c)) _flat.Quad(font.Id, new ScreenRect(float.NaN, 0, 0, 0));
        }

        public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color) => Glyph(font, codepoint, position, size, 0f);

        // A slanted glyph's shear is applied to its vertices as they enter the batch: it stays in the run.
        public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color, float slant) => Glyph(font, codepoint, position, size, slant);

        public TextureHandle LoadTexture(byte[] encodedImage, string extension) => inner.LoadTexture(encodedImage, extension);
        public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);
        public void UnloadTexture(TextureHandle texture) => inner.UnloadTexture(texture);
        public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint) => _flat.Quad(texture.Id, Grown(destination));
        public void DrawRectangle(ScreenRect rect, Color color) => _flat.Quad(_flat.ShapesFont, Grown(rect));
        public void BeginClip(ScreenRect rect) => _flat.EndRun();
        public void EndClip() => _flat.EndRun();
        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    }
}
