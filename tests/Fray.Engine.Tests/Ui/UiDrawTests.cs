/*
 * Checks what the interface sends to the draw backend, by comparing recorded calls with exact
 * text. RecordingDraw stands in for the backend and writes clips, glyphs, textures and rectangles
 * into one ordered list. UiDrawTests joins it to a frame loop, a scene manager and the UI system,
 * adds a root canvas, and each test builds elements and then calls Frame. The BeginFrame callback
 * set up in the constructor empties the list, so a test sees the calls of its latest frame alone.
 */
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Device;
using Fray.Engine.Scene;
using Fray.Engine.Tests.Scene;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

/// <summary>Records the interface's draw calls as text, in order.</summary>
public sealed class RecordingDraw : IDrawBackend
{
    public readonly List<string> Calls = [];
    /// <summary>
    /// Fonts and textures draw their ids from this one counter, so an id made here is not given out
    /// twice by the same recorder.
    /// </summary>
    int _next = 1;
    public int RenderWidth => 720;
    public int RenderHeight => 1280;
    public void SetRenderResolution(int width, int height) { }
    /// <summary>
    /// Clears only the call text. FontSizes, Created and TexturesDrawn go on growing over the
    /// recorder's life, so tests read their last entry or their total.
    /// </summary>
    public void BeginFrame(Color clear) => Calls.Clear();
    public void BeginWorld(in CameraView camera) { }
    public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default) { }
    public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color) { }
    public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
    public void EndWorld() { }
    /// <summary>The atlas size of every font loaded, in order.</summary>
    public readonly List<int> FontSizes = [];

    public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints)
    {
        FontSizes.Add(baseSize);
        return new(_next++);
    }
    public void UnloadFont(FontHandle font) { }
    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => default;
    public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color) { }
    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color) => Calls.Add($"glyph {(char)codepoint}");
    /// <summary>
    /// Ignores the bytes and reports 64 by 32, so a test can pass any content as an image and still
    /// work out source rectangles.
    /// </summary>
    public TextureHandle LoadTexture(byte[] encodedImage, string extension) => new(_next++, 64, 32);
    /// <summary>The pixels of every texture made from pixels, by handle id.</summary>
    public readonly Dictionary<int, byte[]> Created = [];
    public readonly List<int> TexturesDrawn = [];

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var handle = new TextureHandle(_next++, width, height);
        // A span cannot be kept in a dictionary, so the pixels are copied into an array that can
        // be checked after the call.
        Created[handle.Id] = rgba.ToArray();
        return handle;
    }
    public void UnloadTexture(TextureHandle texture) { }
    public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint)
    {
        TexturesDrawn.Add(texture.Id);
        Calls.Add($"texture {source.X},{source.Y},{source.Width},{source.Height} -> {destination.X},{destination.Y},{destination.Width},{destination.Height}");
    }
    public void DrawRectangle(ScreenRect rect, Color color) => Calls.Add($"rect {rect.X},{rect.Y},{rect.Width},{rect.Height} {color.R8},{color.G8},{color.B8},{color.A8}");
    public void BeginClip(ScreenRect rect) => Calls.Add($"clip {rect.X},{rect.Y},{rect.Width},{rect.Height}");
    public void EndClip() => Calls.Add("end clip");
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
}

/// <summary>
/// The screen is 720 by 1280, so its centre is (360, 640). An element at 0, 0 is recorded with its
/// left edge at 360 minus half its width and its top at 640 minus half its height: 100 by 50 gives
/// 310,615.
/// </summary>
[Collection(SceneCollection.Name)]
public class UiDrawTests
{
    readonly RecordingDraw _draw = new();
    readonly FrameLoop _loop = new();
    readonly MemoryContentSource _content = new();
    readonly Canvas _canvas;

    public UiDrawTests()
    {
        DeviceFacts.Bind(new Fray.Engine.Backend.Headless.HeadlessWindow(720, 1280), _draw);
        var scenes = new SceneManager(_content);
        scenes.Attach(_loop);
        UiSystem.For(scenes).Attach(_loop, _draw);
        // Nothing else in this setup calls BeginFrame. It has to run before the interface draws:
        // without it calls would pile up from frame to frame, and later than the interface it
        // would wipe them.
        _loop.Add(FramePhase.Draw3D, "begin", _ => _draw.BeginFrame(Color.Black));
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>
    /// Returns the recorder's own list, not a copy. The next Frame clears and refills it, so
    /// compare a result before running another frame.
    /// </summary>
    List<string> Frame()
    {
        _loop.RunFrame(1f / 60);
        return _draw.Calls;
    }

    [Fact]
    public void ANestedCanvasIsDrawnOverItsParentWhateverTheOrderTheyCameIn()
    {
        var nested = new SceneObject("Nested");
        nested.UseTransform<RectTransform>().SetParent(_canvas.Transform, false);
        nested.AddComponent<Canvas>();
        UiWorld.Add<Image>("Badge", nested.Transform, 0, 0, 10, 10).Color = Color.Green;
        UiWorld.Add<Image>("Panel", _canvas.Transform, 0, 0, 100, 50).Color = Color.Blue;
        _canvas.Enabled = false;
        _canvas.Enabled = true; // the parent is listed after the nested canvas now
        // The badge belongs to the nested canvas and still comes last, so nesting decides the
        // order here and not the order in which the canvases were enabled.
        Assert.Equal(["rect 310,615,100,50 0,0,255,255", "rect 355,635,10,10 0,255,0,255"], Frame());
    }

    // The grey material greys a sprite's pixels, not only its tint; the normal look keeps them.
    [Fact]
    public void GreyImagesDrawFromAGreyCopyOfTheirPixels()
    {
        // One opaque red pixel and one blue pixel with alpha 128, which lets the grey copy show
        // both its colour weights and that alpha is left alone.
        var texture = UiTexture.FromPixels(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        var image = UiWorld.Add<Image>("Icon", _canvas.Transform, 0, 0, 20, 10);
        image.Sprite = new Sprite("icon", texture, new UiRect(0, 0, 2, 1));
        Frame();
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, _draw.Created[_draw.TexturesDrawn[^1]]);

        image.Material = UiMaterials.Grey;
        Frame();
        // Red becomes 255 * 0.299 = 76 and blue 255 * 0.114 = 29, with alpha still 255 and 128.
        // The last id in TexturesDrawn is the texture of the newest frame.
        Assert.Equal(new byte[] { 76, 76, 76, 255, 29, 29, 29, 128 }, _draw.Created[_draw.TexturesDrawn[^1]]);
        var raw = UiWorld.Add<RawImage>("Raw", _canvas.Transform, 0, 0, 20, 10);
        raw.Texture = texture;
        raw.Material = UiMaterials.Grey;
        Frame();
        // The two are the original pixels and the grey copy. The raw image uses the same texture
        // and material, so a copy made per element would raise this to three.
        Assert.Equal(2, _draw.Created.Count); // one grey copy, shared
    }

    [Fact]
    public void CanvasesDrawBackToFrontBySortingOrderAndChildrenAfterParents()
    {
        var top = new SceneObject("Top").AddComponent<Canvas>();
        top.SortingOrder = 3;
        var popup = UiWorld.Add<Image>("Popup", top.Transform, 0, 0, 10, 10);
        popup.Color = Color.Red;
        var panel = UiWorld.Add<Image>("Panel", _canvas.Transform, 0, 0, 100, 50);
        panel.Color = Color.Blue;
        var child = UiWorld.Add<Image>("Child", panel.Transform, 0, 0, 20, 20);
        child.Color = Color.Green;

        // Panel, then its child, then the popup, whose canvas has sorting order 3. The popup was
        // created before the panel, so creation order alone would give another result.
        Assert.Equal(["rect 310,615,100,50 0,0,255,255", "rect 350,630,20,20 0,255,0,255", "rect 355,635,10,10 255,0,0,255"], Frame());
        _canvas.SortingOrder = 5;
        // Order 5 now exceeds the popup canvas's 3, so the popup moves from last to first without
        // any element being touched.
        Assert.Equal("rect 355,635,10,10 255,0,0,255", Frame()[0]);
    }

    [Fact]
    public void AFilledImageDrawsItsFractionAndTheGreyMaterialDropsTheColour()
    {
        var bar = UiWorld.Add<Image>("Bar", _canvas.Transform, 0, 0, 200, 20);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        bar.Color = new Color(1, 0, 0);
        // The full bar runs from x 260 to 460. A quarter of 200 is 50, kept at the left end; with
        // origin 1 the same 50 ends at 460 and so starts at 410.
        Assert.Equal(["rect 260,630,50,20 255,0,0,255"], Frame());
        bar.FillOrigin = 1;
        Assert.Equal(["rect 410,630,50,20 255,0,0,255"], Frame());
        bar.FillAmount = 0;
        // An empty bar sends no call at all, rather than a rectangle of zero width.
        Assert.Empty(Frame());
        bar.FillAmount = 2f; // clamped to a full bar
        bar.Material = UiMaterials.Grey;
        // The tint's full red turns into 57, not the 76 that a red sprite pixel gives, so expected
        // values cannot be carried over from the pixel test.
        Assert.Equal(["rect 260,630,200,20 57,57,57,255"], Frame());
    }

    [Fact]
    public void ASpriteFromAnAtlasDrawsItsRectangleAndNativeSizeTakesItsSize()
    {
        _content.Add("UI/Icons.png", [1, 2, 3]);
        _content.Add("UI/Icons.spriteatlas", """{ "texture": "UI/Icons.png", "sprites": [ { "name": "coin", "rect": [32, 0, 16, 8] }, { "name": "bad" } ] }""");
        using var log = Fray.Engine.Diagnostics.Log.Capture();
        var atlas = SpriteAtlas.Load(_content, "UI/Icons.spriteatlas")!;
        Assert.Equal(1, atlas.SpriteCount);
        Assert.True(log.Contains(Fray.Engine.Diagnostics.LogLevel.Warning, "Bad sprite entry"));
        var image = UiWorld.Add<Image>("Coin", _canvas.Transform);
        image.Sprite = atlas.GetSprite("coin");
        image.SetNativeSize();
        // The native size is the sprite's 16 by 8, not the texture's 64 by 32, which centres it at
        // 360 - 8 and 640 - 4.
        Assert.Equal(["texture 32,0,16,8 -> 352,636,16,8"], Frame());
        image.RectTransform.SizeDelta = new Vector2(40, 40);
        image.PreserveAspect = true;
        // The sprite is twice as wide as high, so in a 40 by 40 box it keeps the width, takes
        // height 20 and is centred at 640 - 10 = 630.
        Assert.Equal(["texture 32,0,16,8 -> 340,630,40,20"], Frame());

        // A missing file and unreadable JSON both give null and an error line naming the path;
        // neither throws.
        Assert.Null(SpriteAtlas.Load(_content, "UI/Missing.spriteatlas"));
        _content.Add("UI/Broken.spriteatlas", "{ not json");
        Assert.Null(SpriteAtlas.Load(_content, "UI/Broken.spriteatlas"));
        Assert.True(log.Contains(Fray.Engine.Diagnostics.LogLevel.Error, "Missing sprite atlas UI/Missing.spriteatlas"));
        Assert.True(log.Contains(Fray.Engine.Diagnostics.LogLevel.Error, "Broken sprite atlas UI/Broken.spriteatlas"));
    }

    [Fact]
    public void AMaskClipsWhatLiesBelowItAndARawImageShowsItsUvRectangle()
    {
        var view = UiWorld.Add<Image>("View", _canvas.Transform, 0, 0, 100, 100);
        view.SceneObject.AddComponent<RectMask>();
        var raw = UiWorld.Add<RawImage>("Raw", view.Transform, 0, 0, 50, 50);
        raw.Texture = UiTexture.FromHandle(new TextureHandle(99, 64, 32));
        raw.UvRect = new UiRect(0.5f, 0, 0.5f, 0.5f);
        UiWorld.Add<Image>("Outside", view.Transform, 0, 300, 50, 50); // cut away whole: not drawn
        var calls = Frame();
        // The UV rectangle counts from the bottom while the source counts from the top. On 64 by
        // 32 it starts at x 32 with size 32 by 16, and v from 0 to 0.5 is the lower half, so y is
        // 16. The mask's own image is drawn before the clip begins.
        Assert.Equal(["rect 310,590,100,100 255,255,255,255", "clip 310,590,100,100", "texture 32,16,32,16 -> 335,615,50,50", "end clip"], calls);
    }

    [Fact]
    public void AMissingTextureIsLoggedOnceAndDrawnAsItsColour()
    {
        using var log = Fray.Engine.Diagnostics.Log.Capture();
        var raw = UiWorld.Add<RawImage>("Raw", _canvas.Transform, 0, 0, 10, 10);
        raw.Texture = UiTexture.FromContent("UI/Nothing.png");
        Assert.Equal(["rect 355,635,10,10 255,255,255,255"], Frame());
        Frame();
        Assert.Equal(1, log.Entries.Count(e => e.Message == "Missing texture UI/Nothing.png"));
    }

    [Fact]
    public void AScreenCameraCanvasFillsItsCamerasViewAndIsDrawnAndHitWhereAnOverlayWouldBe()
    {
        var cam = new SceneObject("Cam").AddComponent<Fray.Engine.Rendering.Camera>();
        // The camera is moved and turned away from the origin, so the canvas lands on the right
        // pixels only if it follows the camera's pose.
        cam.Transform.Position = new Vector3(5, 2, -3);
        cam.Transform.Rotation = Transform.Euler(0, 30, 0);
        _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        _canvas.WorldCamera = cam;
        _canvas.PlaneDistance = 10;
        var image = UiWorld.Add<Image>("Plate", _canvas.Transform, 0, 0, 100, 100);
        var calls = Frame();
        Assert.Single(calls);
        // A recorded line reads "rect x,y,width,height r,g,b,a", so the second word holds the four
        // numbers. They are rounded below because projection leaves small float errors.
        var parts = calls[0].Split(' ')[1].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal([310f, 590f, 100f, 100f], parts.Select(v => MathF.Round(v, 1)).ToArray());
        // The plate reaches 50 pixels from the centre, so 45 is inside and 55 is outside.
        Assert.True(GraphicRaycaster.IsHit(image, new Vector2(360 + 45, 640), cam));
        Assert.False(GraphicRaycaster.IsHit(image, new Vector2(360 + 55, 640), cam));
    }

    [Fact]
    public void AWorldCanvasIsProjectedByItsCamera()
    {
        var cam = new SceneObject("Cam").AddComponent<Fray.Engine.Rendering.Camera>();
        cam.FieldOfView = 60;
        var obj = new SceneObject("Hud");
        var hud = obj.AddComponent<Canvas>();
        hud.RenderMode = RenderMode.WorldSpace;
        hud.WorldCamera = cam;
        hud.RectTransform.SizeDelta = new Vector2(4, 4);
        obj.Transform.Position = new Vector3(0, 0, 10);
        UiWorld.Add<Image>("Plate", obj.Transform, 0, 0, 2, 2);
        var parts = Frame().Single().Split(' ')[1].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Half of the 60 degree field of view is PI / 6, so the view is about 11.55 units high at
        // distance 10. That makes about 110.9 pixels a unit and a side of about 221.7.
        var side = 2 * 1280 / (2 * 10 * MathF.Tan(MathF.PI / 6)); // two units at ten, in pixels
        Assert.Equal(side, parts[2], 1);
        Assert.Equal(side, parts[3], 1);
        Assert.Equal(360 - side / 2, parts[0], 1);
        Assert.Equal(640 - side / 2, parts[1], 1);

        obj.Transform.Position = new Vector3(0, 0, -5); // behind the camera: not drawn
        Assert.Empty(Frame());
    }
}
