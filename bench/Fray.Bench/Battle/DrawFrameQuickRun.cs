using System.Diagnostics;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;

namespace Fray.Bench.Battle;

// The draw submission of the crowded sample battle (the kill match's last waves: monsters, effects, damage numbers),
// played by the whole program headless from the title screen through a draw backend that counts what the window's
// would send to the device: a call per instanced look, and 2D quads batched until the texture changes or a clip or
// slant breaks the batch, as raylib batches them. Each frame is split into the update (everything but drawing) and
// the submission (the 3D and interface passes), and the most crowded frames are reported.
public static class DrawFrameQuickRun
{
    public static void Run(string mode = "KillMatch")
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        var persistent = Path.Combine(Path.GetTempPath(), "fray-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "services.json"), "{\"ConsentRequired\": false}");
        Environment.SetEnvironmentVariable("FRAY_PERSISTENT_DIR", persistent);
        using var headless = HeadlessBackends.Create();
        var draw = new CountingDraw(headless.Draw);
        var backends = headless with { Draw = draw };
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "30000", "--frame-time", "0.0166667", "--seed", "7", "--play", mode]));
        var frames = new List<Frame>(16384);
        long frameStart = 0, drawStart = 0, drawTicks = 0;
        app.Loop.Add(FramePhase.Input, "bench start", _ =>
        {
            frameStart = Stopwatch.GetTimestamp();
            drawTicks = 0;
        }, order: int.MinValue);
        app.Loop.Add(FramePhase.Draw3D, "bench draw start", _ => drawStart = Stopwatch.GetTimestamp(), order: int.MinValue);
        app.Loop.Add(FramePhase.Present, "bench draw end", _ => drawTicks += Stopwatch.GetTimestamp() - drawStart, order: int.MinValue);
        app.Loop.Add(FramePhase.EndOfFrame, "bench end", _ =>
        {
            if (!UIDataTransfer.InFight || UIDataTransfer.InPause) return;
            var whole = Stopwatch.GetTimestamp() - frameStart;
            frames.Add(new Frame(UIDataTransfer.MonsterCount, draw.Last, Ms(whole - drawTicks), Ms(drawTicks)));
        }, order: int.MaxValue);
        app.Run();
        try { Directory.Delete(persistent, true); } catch (IOException) { }

        if (frames.Count == 0)
        {
            Console.WriteLine("draw: no battle frames");
            return;
        }
        // The most crowded tenth of the battle's frames.
        var crowded = frames.OrderByDescending(f => f.Monsters).Take(Math.Max(1, frames.Count / 10)).ToList();
        Console.WriteLine($"draw ({mode}): {frames.Count} battle frames, the {crowded.Count} most crowded ({crowded[^1].Monsters}-{crowded[0].Monsters} monsters alive)");
        Report("3D calls", crowded, f => f.Counts.WorldCalls);
        Report("3D looks (mesh and surface)", crowded, f => f.Counts.WorldLooks);
        Report("3D objects", crowded, f => f.Counts.WorldObjects);
        Report("2D calls", crowded, f => f.Counts.FlatCalls);
        Report("2D quads (glyphs, images)", crowded, f => f.Counts.FlatQuads);
        Report("2D texture changes", crowded, f => f.Counts.TextureChanges);
        Report("2D textures (fonts, images)", crowded, f => f.Counts.FlatTextures);
        Report("vertices", crowded, f => f.Counts.Vertices);
        Report("update (ms)", crowded, f => f.UpdateMs);
        Report("submission (ms)", crowded, f => f.SubmitMs);
        var looks = crowded.Average(f => (double)f.Counts.WorldCalls / Math.Max(1, f.Counts.WorldLooks));
        var batches = crowded.Average(f => (double)f.Counts.FlatCalls / Math.Max(1, f.Counts.FlatTextures));
        var share = crowded.Average(f => f.SubmitMs / Math.Max(1e-6, f.UpdateMs));
        Console.WriteLine($"  3D calls per look {looks:F2} (goal 1); 2D calls per texture {batches:F2} (goal 1); submission / update {share:F2} (goal under 1)");
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static void Report(string name, List<Frame> frames, Func<Frame, double> value)
    {
        var values = frames.Select(value).Order().ToArray();
        Console.WriteLine($"  {name,-30} min {values[0],10:0.###}  median {values[values.Length / 2],10:0.###}  max {values[^1],10:0.###}");
    }

    readonly record struct Frame(int Monsters, Counts Counts, double UpdateMs, double SubmitMs);

    public readonly record struct Counts(int WorldCalls, int WorldLooks, int WorldObjects, int FlatCalls, int FlatQuads, int TextureChanges, int FlatTextures, long Vertices);

    /// <summary>Counts a frame as the window's backend would send it; loads and measures are the headless backend's.</summary>
    sealed class CountingDraw(IDrawBackend inner) : IDrawBackend
    {
        // The window's meshes: raylib's generated plane, cube, 16x16 sphere, 16-slice cylinder and 12x12 sphere.
        static readonly int[] MeshVertices = [4, 24, 17 * 17, 16 * 4 + 2 * 17, 13 * 13, 4];
        readonly HashSet<(PrimitiveMesh, Surface)> _looks = [];
        readonly HashSet<int> _flatTextures = [];
        int _worldCalls, _worldObjects, _flatCalls, _flatQuads, _textureChanges, _batchTexture = -1, _batchQuads, _shapesTexture;
        long _vertices;

        public Counts Last { get; private set; }
        public int RenderWidth => inner.RenderWidth;
        public int RenderHeight => inner.RenderHeight;
        public void SetRenderResolution(int width, int height) => inner.SetRenderResolution(width, height);

        public void BeginFrame(Color clear)
        {
            _looks.Clear();
            _flatTextures.Clear();
            _worldCalls = _worldObjects = _flatCalls = _flatQuads = _textureChanges = _batchQuads = 0;
            _batchTexture = -1;
            _vertices = 0;
            inner.BeginFrame(clear);
        }

        public void EndFrame()
        {
            Flush();
            Last = new Counts(_worldCalls, _looks.Count, _worldObjects, _flatCalls, _flatQuads, _textureChanges, _flatTextures.Count, _vertices);
            inner.EndFrame();
        }

        // A 2D batch is drawn when its texture changes, at a clip or a world pass, and at the frame's end.
        void Quad(int texture)
        {
            if (_batchQuads > 0 && texture != _batchTexture)
            {
                Flush();
                _textureChanges++;
            }
            _batchTexture = texture;
            _flatTextures.Add(texture);
            _batchQuads++;
            _flatQuads++;
            _vertices += 4;
        }

        void Flush()
        {
            if (_batchQuads == 0) return;
            _flatCalls++;
            _batchQuads = 0;
        }

        void World(PrimitiveMesh mesh, int count, in Surface surface)
        {
            _worldCalls++;
            _worldObjects += count;
            _looks.Add((mesh, surface));
            _vertices += (long)MeshVertices[(int)mesh] * count;
        }

        public void BeginWorld(in CameraView camera) => Flush();
        public void EndWorld() => Flush();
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

        public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints) => inner.LoadFont(ttf, baseSize, codepoints);
        public void UnloadFont(FontHandle font) => inner.UnloadFont(font);
        public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);

        public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color)
        {
            _shapesTexture = font.Id;
            foreach (var c in text)
                if (!char.IsWhiteSpace(c)) Quad(font.Id);
        }

        public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color)
        {
            _shapesTexture = font.Id;
            Quad(font.Id);
        }

        // A slanted glyph is drawn under a matrix of its own: the batch is drawn before and after it.
        public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color, float slant)
        {
            _shapesTexture = font.Id;
            if (slant == 0f)
            {
                Quad(font.Id);
                return;
            }
            Flush();
            Quad(font.Id);
            Flush();
        }

        public TextureHandle LoadTexture(byte[] encodedImage, string extension) => inner.LoadTexture(encodedImage, extension);
        public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);
        public void UnloadTexture(TextureHandle texture) => inner.UnloadTexture(texture);
        // Images use their own texture; rectangles the white corner of the font last drawn with (from one frame to the
        // next), or the library's white texture (id 0 here) before any text.
        public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint) => Quad(-1 - texture.Id);
        public void DrawRectangle(ScreenRect rect, Color color) => Quad(_shapesTexture);
        public void BeginClip(ScreenRect rect) => Flush();
        public void EndClip() => Flush();
        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    }
}
