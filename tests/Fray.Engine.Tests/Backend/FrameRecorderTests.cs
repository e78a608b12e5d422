/*
 * Tests FrameRecorder, which takes the calls of a frame and decides at EndFrame whether to pass
 * them to the device behind it, to keep the last picture showing, or to skip the frame. The device
 * here is a CallLog that turns calls into lines of text, so what was drawn, and in which order, is
 * compared as lists of strings. WindowLog adds a device whose picture can be read back only if
 * that was asked for before the frame. DrawScene makes the common frame, and the tests change one
 * of its arguments to get a different picture.
 */
using System.Globalization;
using System.Numerics;
using Fray.Engine.Backend;

namespace Fray.Engine.Tests.Backend;

public sealed class FrameRecorderTests
{
    /// <summary>Writes every call it gets as a line, with its arguments.</summary>
    class CallLog : IDrawBackend
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Fonts and textures share this counter, so no two loads on one log return the same id.
        /// </summary>
        int _next = 1;
        /// <summary>
        /// Formatted with the invariant culture, so that lines such as "X = 10.5" read the same on
        /// a machine that writes decimals with a comma.
        /// </summary>
        void Add(FormattableString call) => Calls.Add(call.ToString(CultureInfo.InvariantCulture));
        public int RenderWidth => 720;
        public int RenderHeight => 1280;
        public void SetRenderResolution(int width, int height) => Add($"resolution {width}x{height}");
        public void BeginFrame(Color clear) => Add($"begin {clear}");
        public void BeginWorld(in CameraView camera) => Add($"world {camera}");
        public void SetLighting(Vector3 direction, Color ambient, bool shadows) => Add($"light {direction} {ambient} {shadows}");
        public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default) => Add($"mesh {mesh} {world} {color} {texture}");
        /// <summary>
        /// A span cannot be held by a FormattableString, so the matrices are copied and written out
        /// by value.
        /// </summary>
        public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color) => Add($"instanced {mesh} {string.Join(";", worlds.ToArray())} {color}");
        public void DrawSurfaces(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, in Surface surface) => Add($"surfaces {mesh} {string.Join(";", worlds.ToArray())} {surface}");
        public void DrawLine3D(Vector3 from, Vector3 to, Color color) => Add($"line {from} {to} {color}");
        public void DrawModel(ModelHandle model, in Matrix4x4 world, in Surface surface) => Add($"model {model} {world} {surface}");
        public void DrawFloor(PrimitiveMesh mesh, in Matrix4x4 world, in Surface surface) => Add($"floor {mesh} {world} {surface}");
        public void EndWorld() => Add($"end world");
        public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints) => new(_next++);
        /// <summary>
        /// Writes no line, like the loads and MeasureText. A test sees their effect only in whether
        /// the recorder draws the next frame.
        /// </summary>
        public void UnloadFont(FontHandle font) { }
        public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => new(text.Length, size);
        public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color) => Add($"text {font} {text} {position} {size} {spacing} {color}");
        public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color) => Add($"glyph {font} {codepoint} {position} {size} {color}");
        public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color, float slant) => Add($"slanted {font} {codepoint} {position} {size} {color} {slant}");
        public TextureHandle LoadTexture(byte[] encodedImage, string extension) => new(_next++, 4, 4);
        public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new(_next++, width, height);
        public void UnloadTexture(TextureHandle texture) => Add($"unload {texture}");
        public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint) => Add($"texture {texture} {source} {destination} {tint}");
        public void DrawRectangle(ScreenRect rect, Color color) => Add($"rect {rect} {color}");
        public void BeginClip(ScreenRect rect) => Add($"clip {rect}");
        public void EndClip() => Add($"end clip");
        public void EndFrame() => Add($"end");
        public bool SaveScreenshot(string path)
        {
            Add($"picture {path}");
            return true;
        }
    }

    /// <summary>A device that draws into the window, which keeps no copy: only a frame begun after
    /// <see cref="KeepNextFrame"/> can be read back.</summary>
    sealed class WindowLog : CallLog, IFramePictures
    {
        /// <summary>
        /// Read from the log itself: true when the line just before the latest "begin " is "keep
        /// next". The test for more than 0 covers both a log without a frame, where the index is
        /// -1, and a frame with nothing before it. Clearing Calls therefore also makes the device
        /// forget that it holds a picture.
        /// </summary>
        public bool HoldsLastFrame
        {
            get
            {
                var begin = Calls.FindLastIndex(c => c.StartsWith("begin ", StringComparison.Ordinal));
                return begin > 0 && Calls[begin - 1] == "keep next";
            }
        }

        public void KeepNextFrame() => Calls.Add("keep next");
    }

    static readonly Matrix4x4 Moved = Matrix4x4.CreateTranslation(1, 2, 3);

    // One call of every kind, with a value that a test may change.
    static void DrawScene(IDrawBackend draw, float x = 10f, string label = "Wave 1", Color? tint = null, float scroll = 0f, float rim = 2f, float floorHeight = 0f)
    {
        // Two calls with the same arguments make the same calls with the same values, which the
        // tests of repeated frames depend on. The parameter x moves the rectangle, the texture,
        // the text and both glyphs together.
        draw.BeginFrame(new Color(0.1f, 0.2f, 0.3f));
        draw.SetLighting(new Vector3(0, -1, 0), new Color(0.4f, 0.4f, 0.5f), true);
        draw.BeginWorld(new CameraView(new Vector3(0, 10, -10), Vector3.Zero, Vector3.UnitY, 50f));
        draw.DrawFloor(PrimitiveMesh.Plane, Matrix4x4.CreateTranslation(0, floorHeight, 0), new Surface(new Color(0.5f, 0.5f, 0.5f), Color.Clear) { TextureScale = new Vector2(4f, 4f) });
        // The matrices come as a span that is good only during the call, so a recorder that draws
        // at the end of the frame must have copied them.
        draw.DrawSurfaces(PrimitiveMesh.Cube, [Matrix4x4.Identity, Moved], new Surface(Color.Red, Color.Clear, new TextureHandle(7, 8, 8), Lit: false)
        {
            TextureScale = new Vector2(2f, 3f),
            TextureOffset = new Vector2(scroll, 0.5f),
            OneSided = true,
        });
        draw.DrawMeshInstanced(PrimitiveMesh.Sphere, [Moved], Color.Green);
        draw.DrawMesh(PrimitiveMesh.Plane, Moved, Color.White, new TextureHandle(3, 16, 16));
        draw.DrawModel(new ModelHandle(5), Matrix4x4.CreateScale(2), new Surface(Color.White, new Color(0.2f, 0, 0)) { RimPower = rim, TextureOffset = new Vector2(0.25f, 0f) });
        draw.DrawLine3D(Vector3.Zero, Vector3.One, Color.Blue);
        draw.EndWorld();
        draw.BeginClip(new ScreenRect(0, 0, 360, 640));
        draw.DrawRectangle(new ScreenRect(x, 20, 100, 50), tint ?? Color.Black);
        draw.DrawTexture(new TextureHandle(9, 32, 32), new ScreenRect(0, 0, 32, 32), new ScreenRect(x, 80, 64, 64), Color.White);
        draw.DrawText(new FontHandle(2), label, new Vector2(x, 200), 24, 1, Color.White);
        draw.DrawGlyph(new FontHandle(2), 'A', new Vector2(x, 240), 24, Color.White);
        draw.DrawGlyph(new FontHandle(2), 'B', new Vector2(x, 280), 24, Color.White, 0.2f);
        draw.EndClip();
        draw.EndFrame();
    }

    [Fact]
    public void AFrameIsDrawnAtItsEndExactlyAsItWasAskedFor()
    {
        // Drawn without a recorder, this log is the expected list.
        var direct = new CallLog();
        DrawScene(direct);
        var inner = new CallLog();
        // The callback writes into the same list, so a frame wrongly taken for a repeat would show
        // up as a "kept" line.
        var recorder = new FrameRecorder(inner, () => inner.Calls.Add("kept"));
        // A small frame comes first to show that nothing reaches the device before EndFrame, and
        // that nothing of it is left in the frame recorded after it.
        recorder.BeginFrame(Color.Black);
        recorder.DrawRectangle(new ScreenRect(1, 1, 1, 1), Color.Red);
        Assert.Empty(inner.Calls);
        recorder.EndFrame();
        inner.Calls.Clear();
        DrawScene(recorder);
        Assert.Equal(direct.Calls, inner.Calls);
    }

    [Fact]
    public void ARepeatedFrameIsOnlyKeptShowingAndAnyChangeDrawsAgain()
    {
        var inner = new CallLog();
        var kept = 0;
        var recorder = new FrameRecorder(inner, () => kept++);
        DrawScene(recorder);
        DrawScene(recorder);
        DrawScene(recorder);
        // The first frame is drawn; the second and third are equal to it and only call the
        // callback, which gives 1 and 2.
        Assert.Equal((1, 2), (recorder.FramesDrawn, kept));

        // A moved rectangle, another text of the same length, another colour: each is a new picture.
        Action<IDrawBackend>[] changes =
        [
            d => DrawScene(d, x: 10.5f),
            d => DrawScene(d, label: "Wave 2"),
            d => DrawScene(d, tint: new Color(0, 0, 0, 0.5f)),
            // A scrolling texture, a rim glow that changes.
            d => DrawScene(d, scroll: 0.125f),
            d => DrawScene(d, rim: 3f),
            d => DrawScene(d, floorHeight: -0.5f),
        ];
        foreach (var change in changes)
        {
            // Each change costs two drawn frames: the changed one, and the plain scene after it,
            // which differs from the frame just before it. A frame is compared with the last one,
            // not with any earlier one.
            var drawn = recorder.FramesDrawn;
            change(recorder);
            Assert.Equal(drawn + 1, recorder.FramesDrawn);
            DrawScene(recorder);
            Assert.Equal(drawn + 2, recorder.FramesDrawn);
        }
        // Still the 2 from the start, so none of the twelve frames in the loop was taken for a
        // repeat.
        Assert.Equal(2, kept);
    }

    [Fact]
    public void LoadsResolutionChangesAndCallsOutsideAFrameDrawTheNextFrameWhole()
    {
        var inner = new CallLog();
        var kept = 0;
        var recorder = new FrameRecorder(inner, () => kept++);
        // Each of these runs between two equal frames. The calls of the second frame match the
        // first, so only the action in between can be the reason to draw it; a handle may now
        // stand for other contents, for example.
        Action[] changes =
        [
            () => recorder.LoadTexture([1, 2, 3], ".png"),
            () => recorder.UnloadTexture(new TextureHandle(9, 32, 32)),
            () => recorder.CreateTexture(2, 2, new byte[16]),
            () => recorder.LoadFont([0], 32, [65]),
            () => recorder.UnloadFont(new FontHandle(2)),
            () => recorder.SetRenderResolution(360, 640),
            () => recorder.DrawRectangle(new ScreenRect(0, 0, 5, 5), Color.Red),
        ];
        // Gives the first change a frame to repeat; without it the next frame would be drawn
        // anyway, as the first one.
        DrawScene(recorder);
        foreach (var change in changes)
        {
            var drawn = recorder.FramesDrawn;
            change();
            DrawScene(recorder);
            Assert.Equal(drawn + 1, recorder.FramesDrawn);
        }
        Assert.Equal(0, kept);
        // Outside a frame a draw goes straight through rather than waiting for a frame that may never end.
        inner.Calls.Clear();
        recorder.DrawRectangle(new ScreenRect(0, 0, 5, 5), Color.Red);
        Assert.Single(inner.Calls, c => c.StartsWith("rect ", StringComparison.Ordinal));
        // The stray rectangle has spoiled the picture, so the first of these frames is drawn whole
        // and only the second is a repeat, which brings kept to 1.
        DrawScene(recorder);
        DrawScene(recorder);
        Assert.Equal(1, kept);
    }

    [Fact]
    public void EveryNthFrameIsDrawnAndAPictureOfAnUndrawnFrameDrawsItFirst()
    {
        var inner = new CallLog();
        var skipped = 0;
        // The third argument is called for a frame left undrawn, the second for a repeated one.
        var recorder = new FrameRecorder(inner, () => inner.Calls.Add("kept"), () => skipped++) { DrawEvery = 3 };
        // Each frame has its own x, so none is a repeat: 3 and 6 are drawn, while 1, 2, 4, 5 and 7
        // are skipped.
        for (var x = 1; x <= 7; x++) DrawScene(recorder, x: x);
        // The third and sixth frames are drawn, each as it was asked for; the others only poll.
        Assert.Equal((2L, 5, 5L), (recorder.FramesDrawn, skipped, recorder.FramesSkipped));
        // Each line is cut after its first comma, which leaves only the X that tells the frames
        // apart.
        Assert.Equal(["rect ScreenRect { X = 3,", "rect ScreenRect { X = 6,"],
            inner.Calls.Where(c => c.StartsWith("rect ", StringComparison.Ordinal)).Select(c => c[..(c.IndexOf(',') + 1)]));
        // The seventh was left undrawn: its picture draws it, then takes it; a second picture only takes it again.
        inner.Calls.Clear();
        Assert.True(recorder.SaveScreenshot("a.png"));
        Assert.True(recorder.SaveScreenshot("b.png"));
        Assert.Contains(inner.Calls, c => c.StartsWith("rect ScreenRect { X = 7,", StringComparison.Ordinal));
        Assert.Equal(["picture a.png", "picture b.png"], inner.Calls.Where(c => c.StartsWith("picture", StringComparison.Ordinal)));
        // Second from the end, so nothing was drawn between the two pictures.
        Assert.StartsWith("picture a.png", inner.Calls[^2], StringComparison.Ordinal);
        // The two frames drawn in turn and the one drawn for its picture.
        Assert.Equal(3, recorder.FramesDrawn);
        // The next frame repeats the picture taken: the window keeps showing it.
        recorder.DrawEvery = 1;
        // Equal to the seventh frame, which was drawn only for its picture; it must count as the
        // last frame shown, or this one would be drawn again.
        DrawScene(recorder, x: 7);
        Assert.Equal("kept", inner.Calls[^1]);
    }

    [Fact]
    public void AFrameTheDeviceCannotShowAgainOrReadBackIsDrawnAgainForIt()
    {
        var inner = new WindowLog();
        // This callback returns whether the device could show its last picture again. With false,
        // an equal frame must be drawn anyway, hence 2 drawn and 0 repeated.
        var recorder = new FrameRecorder(inner, () => false);
        DrawScene(recorder, x: 4);
        DrawScene(recorder, x: 4);
        Assert.Equal((2L, 0L), (recorder.FramesDrawn, recorder.FramesRepeated));
        // The lines of the last frame, from its "begin " to the end of the log, serve below as the
        // expected replay.
        var frame = inner.Calls[inner.Calls.FindLastIndex(c => c.StartsWith("begin ", StringComparison.Ordinal))..];

        // Its picture: the same frame drawn again where it can be read back, then read; a second picture only reads.
        inner.Calls.Clear();
        Assert.True(recorder.SaveScreenshot("a.png"));
        Assert.True(recorder.SaveScreenshot("b.png"));
        // The request to keep must come before the replayed frame, since it holds only for a frame
        // begun after it. The second picture finds the frame held and adds just its own line.
        Assert.Equal(["keep next", .. frame, "picture a.png", "picture b.png"], inner.Calls);

        // Inside a frame being recorded, the picture is still the last frame shown.
        DrawScene(recorder, x: 4);
        recorder.BeginFrame(Color.White);
        inner.Calls.Clear();
        Assert.True(recorder.SaveScreenshot("c.png"));
        // The white frame is open but not finished, so no line of it may appear: the replay is the
        // last complete frame.
        Assert.Equal(["keep next", .. frame, "picture c.png"], inner.Calls);
        recorder.EndFrame();

        // A frame left undrawn is drawn for its picture once, and is then the one shown; so is one left undrawn after a
        // picture was taken (the picture before it is no longer the last frame).
        var skipping = new FrameRecorder(inner = new WindowLog(), () => true) { DrawEvery = 3 };
        // With DrawEvery at 3, frames 1 and 2 are skipped and frame 3 is drawn, so frame 4 starts
        // a new round of skipped frames.
        for (var x = 1; x <= 3; x++) DrawScene(skipping, x: x);
        foreach (var x in new[] { 4, 5 })
        {
            DrawScene(skipping, x: x);
            // This log is not cleared between rounds, so the lines of each picture are cut out
            // from here.
            var from = inner.Calls.Count;
            Assert.True(skipping.SaveScreenshot("d.png"));
            var calls = inner.Calls[from..];
            Assert.Equal("keep next", calls[0]);
            // One "begin " only: the skipped frame is drawn once, already in a form that can be
            // read back, and not first for the window and then again for the picture.
            Assert.Single(calls, c => c.StartsWith("begin ", StringComparison.Ordinal));
            Assert.Contains(calls, c => c.StartsWith(FormattableString.Invariant($"rect ScreenRect {{ X = {x},"), StringComparison.Ordinal));
        }
        // Frame 3 in its turn, then frames 4 and 5 for their pictures.
        Assert.Equal(3L, skipping.FramesDrawn);
    }

    [Fact]
    public void ARepeatedFrameAllocatesNothing()
    {
        // CallLog builds a string for each drawing call, so a frame that was drawn instead of
        // repeated would go well over the limit below.
        var recorder = new FrameRecorder(new CallLog(), () => { });
        DrawScene(recorder);
        // The first frame takes the path that draws and this one the path that repeats, so the
        // costs paid once on either are over before the measurement.
        DrawScene(recorder);
        // Counts this thread only, so tests running beside this one do not add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        DrawScene(recorder);
        // The scene's own arrays (the collection expressions above) are all that a frame allocates.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024);
    }
}
