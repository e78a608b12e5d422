/*
 * Drives the service pages with simulated key presses and checks which button answers, where the
 * focus goes and what is drawn. Most tests build a page directly and step it through PageFrames,
 * which turns the given keys into one frame of input, hands them to the page and then draws it
 * onto a DrawRecorder whose rectangle lists the assertions read. The last test instead runs a
 * whole headless GameApp and taps keys from a frame callback, one step at a time. Settings,
 * storage and service statics are process-wide, so the tests that change them put them back in a
 * finally block.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Input;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Game.Tests.ScriptsFray;
using Fray.Game.Tests.TS;

using EngineInput = Fray.Engine.Input.Input;

namespace Fray.Game.Tests.Business;

// The stand-ins' pages played from the keyboard as the game's screens are: Up/Down or Tab move the focus among the
// buttons in drawing order and wrap, Return presses the focused one, Escape does what the page's close button does,
// and the focused button carries the game's yellow mark.
[Collection(ScriptHostCollection.Name)]
public sealed class ServicePageKeysTests
{
    const int W = 720, H = 1280;
    /// <summary>
    /// Given to two decimals because DrawRecorder rounds its colours the same way before they are
    /// compared with ==.
    /// </summary>
    static readonly Color Mark = new(1f, 0.82f, 0.4f);

    // Frames of one page: this frame's keys, then the drawing, as the service screen runs them.
    sealed class PageFrames
    {
        readonly InputState _state = new();
        readonly InputSnapshot _snapshot = new();
        public readonly DrawRecorder Draw = new();

        // The pages' box textures are made afresh on this recorder.
        public PageFrames() => ServiceScreen.Reset();

        /// <summary>
        /// Runs one frame: the snapshot is refilled so that a key counts as pressed for this frame
        /// only, and the page takes its keys before it draws. Keys therefore act on the buttons
        /// laid out by the previous frame. The recorder is emptied each time, so its lists describe
        /// the latest frame alone, and they stay empty once the page has closed.
        /// </summary>
        public void Frame(ServicePage page, params KeyCode[] keys)
        {
            _snapshot.Clear();
            foreach (var key in keys) _snapshot.KeysPressed[(int)key] = true;
            _state.Update(_snapshot, H);
            Draw.Clear();
            Gui.BeginPass(Draw, _state, H);
            page.TakeKeys(_state);
            if (!page.IsClosed) page.Draw(W, H);
        }

        // Shown once, then one key a frame.
        public void Play(ServicePage page, IEnumerable<KeyCode> keys)
        {
            Frame(page);
            foreach (var key in keys) Frame(page, key);
        }
    }

    /// <summary>
    /// Turns "Tab Return" into the two codes Tab and Return, one for each later frame. Names must
    /// match KeyCode exactly, since Enum.Parse throws on others; an empty string gives no keys.
    /// </summary>
    static KeyCode[] Keys(string keys) => keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyCode>).ToArray();

    /// <summary>
    /// The form has two buttons, "granted" at index 0 and "denied" at index 1. For "Tab DownArrow
    /// Return" the focus goes 0, 1, 0, so Return grants. A null answer expects both that the
    /// callback was not called and that the page is still open.
    /// </summary>
    [Theory]
    [InlineData("Return", "granted")]
    [InlineData("Tab Return", "denied")]
    [InlineData("DownArrow Return", "denied")]
    [InlineData("UpArrow Return", "denied")]               // up from the first wraps to the last
    [InlineData("Tab DownArrow Return", "granted")]        // down from the last wraps to the first
    [InlineData("Tab UpArrow Return", "granted")]
    [InlineData("Tab Tab Tab", null)]                      // moving alone answers nothing
    [InlineData("Escape", null)]                           // the form has no way back: only a choice ends it
    [InlineData("Escape Tab Return", "denied")]
    public void TheConsentFormIsAnsweredFromTheKeyboard(string keys, string? answer)
    {
        string? chosen = null;
        var page = new ConsentPage(c => chosen = c);
        new PageFrames().Play(page, Keys(keys));
        Assert.Equal(answer, chosen);
        Assert.Equal(answer is not null, page.IsClosed);
    }

    /// <summary>
    /// The first Return comes before any Draw, when the page has no buttons to press, and is
    /// dropped rather than kept for later. The same key one frame on finds the first button focused
    /// and grants.
    /// </summary>
    [Fact]
    public void APageNotYetDrawnTakesNoKeys()
    {
        string? chosen = null;
        var page = new ConsentPage(c => chosen = c);
        var frames = new PageFrames();
        frames.Frame(page, KeyCode.Return);
        Assert.Null(chosen);
        frames.Frame(page, KeyCode.Return);
        Assert.Equal("granted", chosen);
    }

    [Fact]
    public void TheMarkSitsLeftOfTheFocusedButtonOnlyAndFollowsTheFocus()
    {
        var page = new ConsentPage(_ => { });
        var frames = new PageFrames();
        frames.Frame(page);
        // Plain rectangles are recorded in drawing order, so the first two are the form's buttons.
        // They are taken now because the next Frame clears the list.
        var (first, second) = (frames.Draw.Rectangles[0], frames.Draw.Rectangles[1]);
        AssertMarkBeside(first);
        frames.Frame(page, KeyCode.Tab);
        AssertMarkBeside(second);
        Assert.Equal(1, page.Focus);

        void AssertMarkBeside(ScreenRect button)
        {
            // Exactly one box in the mark's colour may exist, so a mark left behind on the other
            // button fails here. Its right edge must end at least 1 and at most its own width
            // before the button: with the button at 100 and a mark 20 wide, between 80 and 99.
            var mark = Assert.Single(frames.Draw.Textured, t => t.Color == Mark).Rect;
            Assert.Equal((button.Y, button.Height), (mark.Y, mark.Height));
            Assert.InRange(mark.X + mark.Width, button.X - mark.Width, button.X - 1);
            Assert.True(mark.X >= 0);
        }
    }

    // Each page's close or cancel button answers Escape; Return presses the focused button.
    [Fact]
    public void EscapeDoesWhatThePagesCloseButtonDoes()
    {
        var ad = new LocalAd(LocalAdKind.Rewarded, "unit");
        int clicked = 0, closed = 0;
        ad.Clicked += () => Interlocked.Increment(ref clicked);
        ad.FullScreenContentClosed += () => Interlocked.Increment(ref closed);
        var adPage = new AdPage(ad);
        var frames = new PageFrames();
        frames.Play(adPage, [KeyCode.Return]);       // "Learn more", the first button
        Assert.False(adPage.IsClosed);
        frames.Frame(adPage, KeyCode.Escape);        // skips, as "Skip" does
        LocalService.WaitIdle();
        Assert.True(adPage.IsClosed);
        // One click from Return and one close from Escape: the click did not close the ad, and
        // skipping it earned no reward.
        Assert.Equal((1, 1), (clicked, closed));
        Assert.False(adPage.Rewarded);

        var board = new LeaderboardPage(null, new Dictionary<string, int> { ["best"] = 3 });
        new PageFrames().Play(board, [KeyCode.Escape]);
        Assert.True(board.IsClosed);

        var save = new SavedGameMetadata("slot", false, TimeSpan.Zero, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var answered = false;
        // Starts as the save, not null, so that the null checked below can only have come from the
        // page's callback.
        SavedGameMetadata? picked = save;
        var picker = new SavePickerPage("Saved games", [save], allowDelete: false, s => (answered, picked) = (true, s));
        new PageFrames().Play(picker, [KeyCode.Escape]);
        Assert.True(answered);
        Assert.Null(picked);
    }

    // The save, its "Delete" and "Cancel": with the save deleted the focus stays on the page's last button.
    [Fact]
    public void AButtonGoneLeavesTheFocusOnTheLastOne()
    {
        // Deleting a save touches the service files, and ServiceWorld points those at a temporary
        // folder that Dispose removes.
        var world = new ServiceWorld();
        try
        {
            var save = new SavedGameMetadata("slot", false, TimeSpan.Zero, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            var answered = false;
            SavedGameMetadata? picked = save;
            var picker = new SavePickerPage("Saved games", [save], allowDelete: true, s => (answered, picked) = (true, s));
            var frames = new PageFrames();
            // With the save at 0, "Delete" at 1 and "Cancel" at 2, the focus goes 1, 2, 1 and
            // Return presses "Delete". That empties the list but does not answer the picker.
            frames.Play(picker, [KeyCode.Tab, KeyCode.Tab, KeyCode.UpArrow, KeyCode.Return]);
            Assert.Empty(picker.Saves);
            Assert.False(answered);
            frames.Frame(picker);
            // The focus stood on index 1, but "Cancel" is now the only button, at index 0. The
            // focus has to be pulled back into range, or the next Return would press nothing.
            Assert.Equal(0, picker.Focus);
            frames.Frame(picker, KeyCode.Return);
            Assert.True(answered);
            Assert.Null(picked);
        }
        finally
        {
            world.Dispose();
        }
    }

    // A first start played with keys alone: Tab and Return answer the consent form, and none of them reaches the
    // title under it; then Return on the title opens the mission list.
    [Fact]
    public void AFirstStartIsPlayedWithKeysAlone()
    {
        var root = Path.Combine(Path.GetTempPath(), "fray-keys-" + Guid.NewGuid().ToString("N"));
        // Without a stored save the game begins as on a first start. Storage and statics are
        // cleared before the settings below are put in place, so that nothing from an earlier test
        // carries over.
        LocalStorage.Remove("fray_save");
        Startup.StartupStatics.Reset();
        ServiceSettings.RootOverride = root;
        var settings = new ServiceSettings { ConsentRequired = true };
        // The run is simulated faster than real time, so a real delay in the services could
        // outlast the frames available.
        foreach (var name in new[] { ServiceSettings.Consent, ServiceSettings.Ads, ServiceSettings.GameServices })
            settings.Services[name] = new ServiceBehaviour { DelaySeconds = 0 };
        ServiceSettings.Current = settings;
        try
        {
            using var backends = HeadlessBackends.Create();
            using var log = Log.Capture();
            // 200 frames of 0.1 s give 20 simulated seconds. The limit also ends a run whose steps
            // got stuck, which then fails on the list of steps done. The seed keeps the run
            // repeatable.
            var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "200", "--frame-time", "0.1", "--seed", "7"]));
            var input = (HeadlessInput)backends.Input;
            var done = new List<string>();
            var keyUnderPage = false;
            var step = 0;
            var wait = 1;
            // A small state machine run at the lowest order, ahead of the later callbacks of the
            // Update phase. Each step waits for its screen to appear; if it has not, the step is
            // tried again three frames later.
            app.Loop.Add(FramePhase.Update, "keys", _ =>
            {
                // Asks the game's own input, not the page's: a Return or Tab visible here while a
                // service screen is up has leaked through to the game. The flag stays set once
                // raised.
                keyUnderPage |= ServiceScreen.IsShowing && (EngineInput.GetKeyDown(KeyCode.Return) || EngineInput.GetKeyDown(KeyCode.Tab));
                // Starting at 1, the counter lets the first frame act; set to 3, it skips two
                // frames and acts on the third, so one tap is dealt with before the next.
                if (--wait > 0) return;
                wait = 3;
                switch (step)
                {
                    // Waits for the title to be up beneath the form as well, since otherwise there
                    // would be nothing for a leaked key to start. Tab moves to the second button,
                    // which is why the choice recorded later is "denied".
                    case 0 when ServiceScreen.Top is ConsentPage && Shown("TitleScreen/Prompt"): input.Tap(KeyCode.Tab); step++; break;
                    case 1: input.Tap(KeyCode.Return); step++; break;
                    case 2 when !ServiceScreen.IsShowing:
                        done.Add("consent " + LocalConsent.StoredChoice);
                        // The Return meant for the form started nothing.
                        if (Shown("TitleScreen/Prompt") && !Shown("MenuScreen")) done.Add("title still shown");
                        step++;
                        // Replaces the 3 set above, leaving the title ten frames before it is sent
                        // a key.
                        wait = 10;
                        break;
                    case 3 when Shown("TitleScreen/Prompt") && !Shown("MenuScreen") && !Shown("FirstStart"): input.Tap(KeyCode.Return); step++; break;
                    case 4 when Shown("MenuScreen"): done.Add("mission list"); step++; break;
                }
            }, order: int.MinValue);
            HeadlessGame.Run(app);

            // Checked ahead of the exact list so that a run that stopped early reports the steps
            // it reached and the warnings logged on the way.
            Assert.True(done.Count == 3, "steps: " + string.Join(", ", done)
                + "\n" + string.Join("\n", log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
            Assert.Equal(["consent denied", "title still shown", "mission list"], done);
            Assert.False(keyUnderPage, "a key pressed on the consent form reached the game under it");
        }
        finally
        {
            LocalStorage.Remove("fray_save");
            Startup.StartupStatics.Reset();
            ServiceSettings.RootOverride = null;
            // A folder that cannot be deleted, or was never made, does not fail the test.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An object that is not found counts as not shown, as does one that is inactive through a
    /// parent.
    /// </summary>
    static bool Shown(string path) => SceneObject.Find(path) is { } found && found.ActiveInHierarchy;

    // Keeps the plain rectangles (the GUI's buttons) and the textured boxes with the colour of their texture.
    sealed class DrawRecorder : IDrawBackend
    {
        /// <summary>
        /// Supplies the font and texture handles and the text sizes that page layout needs; the
        /// recorder itself only keeps what the assertions look at.
        /// </summary>
        readonly HeadlessDraw _inner = new(W, H);
        readonly Dictionary<int, Color> _colours = [];
        public readonly List<ScreenRect> Rectangles = [];
        public readonly List<(ScreenRect Rect, Color Color)> Textured = [];

        public void Clear()
        {
            Rectangles.Clear();
            Textured.Clear();
        }

        public int RenderWidth => W;
        public int RenderHeight => H;
        public void SetRenderResolution(int width, int height) { }
        public void BeginFrame(Color clear) { }
        public void BeginWorld(in CameraView camera) { }
        public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default) { }
        public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color) { }
        public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
        public void EndWorld() { }
        public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints) => _inner.LoadFont(ttf, baseSize, codepoints);
        public void UnloadFont(FontHandle font) => _inner.UnloadFont(font);
        public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => _inner.MeasureText(font, text, size, spacing);
        public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color) { }
        public TextureHandle LoadTexture(byte[] encodedImage, string extension) => _inner.LoadTexture(encodedImage, extension);

        /// <summary>
        /// Remembers a texture by its first pixel alone, which is enough for boxes filled with one
        /// colour; the data must hold at least four bytes. A byte of 209 becomes 0.8196, which
        /// Round brings to 0.82.
        /// </summary>
        public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
        {
            var texture = _inner.CreateTexture(width, height, rgba);
            _colours[texture.Id] = new Color(rgba[0] / 255f, rgba[1] / 255f, rgba[2] / 255f, rgba[3] / 255f);
            return texture;
        }

        public void UnloadTexture(TextureHandle texture) { }

        /// <summary>
        /// Images that came through LoadTexture have no remembered colour and are left out. The
        /// tint is ignored, so a box is known by its texture's colour only.
        /// </summary>
        public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint)
        {
            if (_colours.TryGetValue(texture.Id, out var colour)) Textured.Add((destination, Round(colour)));
        }

        public void DrawRectangle(ScreenRect rect, Color color) => Rectangles.Add(rect);
        public void BeginClip(ScreenRect rect) { }
        public void EndClip() { }
        public void EndFrame() { }
        public bool SaveScreenshot(string path) => false;

        // The texture holds bytes: compare colours at two places.
        static Color Round(Color c) => new(MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2));
    }
}
