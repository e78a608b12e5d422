/*
 * Plays the game headless from first start to result screen and checks the layout of what shows at
 * four resolutions. Play.Frame is hooked into the Update phase as a step machine: once a step's
 * condition holds, it may have Checker measure the screen, then presses or reports whatever leads
 * on. Checker redraws the interface at each size, turns the visible elements into boxes in pixels
 * with y up, and records cuts and overlaps as text instead of failing at once. Service pages are
 * drawn by direct calls, so GuiRecorder captures those for the same comparison.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Input;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Ui;
using Fray.Game.Tests.ScriptsFray;

namespace Fray.Game.Tests.TS;

// Every screen of the shipped script UI, reached as a player reaches it, laid out at four phone sizes: no two
// things meant to be read (texts, buttons, images) overlap, and none is cut by the screen's edge or by its own box.
// The screens are found by name in the UI tree; a declared backdrop (an image named "...Background", the
// full-screen dimming of a service page) is no reading matter, and whatever lies under a full-screen one is covered.
[Collection(ScriptHostCollection.Name)]
public sealed class ScreenLayoutTests : IDisposable
{
    // The script UI's screens by their root object's name; the service pages by their kind.
    static readonly string[] Screens =
    [
        "TitleScreen", "ConsentForm", "MenuScreen", "SquadScreen", "SettingsScreen", "BattleHud", "PauseScreen",
        "ShopScreen", "ReviveScreen", "RewardedAd", "ResultScreen",
    ];

    static readonly (int Width, int Height)[] Sizes = [(387, 688), (556, 990), (720, 1280), (1080, 1920)];

    const string Backdrop = "Background"; // the end of a backdrop's name
    /// <summary>
    /// One pixel either way: a box ending at w + 1 passes, and two boxes sharing a strip one pixel
    /// wide do not count as overlapping.
    /// </summary>
    const float Slack = 1f; // pixels of rounding allowed at every edge

    readonly string _servicesRoot = Path.Combine(Path.GetTempPath(), "fray-layout-" + Guid.NewGuid().ToString("N"));

    public ScreenLayoutTests()
    {
        // With no save and an empty services folder the game starts as on a new install, which
        // step 0 needs for the consent form to come up.
        LocalStorage.Remove("fray_save");
        Startup.StartupStatics.Reset();
        ServiceSettings.RootOverride = _servicesRoot;
        // A first start: the consent form shows over the title. The stand-ins answer within the frame.
        var settings = new ServiceSettings { ConsentRequired = true };
        foreach (var name in new[] { ServiceSettings.Consent, ServiceSettings.Ads, ServiceSettings.GameServices })
            settings.Services[name] = new ServiceBehaviour { DelaySeconds = 0 };
        ServiceSettings.Current = settings;
    }

    public void Dispose()
    {
        LocalStorage.Remove("fray_save");
        Startup.StartupStatics.Reset();
        ServiceSettings.RootOverride = null;
        try { Directory.Delete(_servicesRoot, true); } catch (IOException) { }
    }

    // One wall mission and one walking mission: their HUDs and shops differ.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void NoScreenHasOverlappingOrCutElementsAtAnyPhoneSize(int missionId)
    {
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        // 400 frames of 0.1 second give the walk 40 seconds of game time; steps still waiting by
        // then leave Finished false. The fixed seed keeps runs alike.
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "400", "--frame-time", "0.1", "--seed", "7"]));
        var checker = new Checker(app, (HeadlessDraw)backends.Draw);
        var play = new Play(app, (HeadlessInput)backends.Input, missionId, checker);
        app.Loop.Add(FramePhase.Update, "layout", _ => play.Frame(), order: int.MinValue);
        HeadlessGame.Run(app);

        Assert.True(play.Finished, "steps done: " + string.Join(", ", play.Done)
            + "\n" + string.Join("\n", log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        // Except yields the listed screens that were not measured, so a name added to Screens also
        // needs a step in Play that reaches it and calls CheckAll.
        Assert.Equal([], Screens.Except(checker.Seen));
        // Opened where the game opens them, every screen met its contract.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("breaks the screen contract", StringComparison.Ordinal));
        Assert.False(play.ClickedThrough, "a click on the ad pressed the button under it");
        // Summoned damage sources go by their names.
        Assert.Equal("Ranger  1234/s  (123456)\nVolt  987/s  (98765)\nBomber  555/s  (55555)\nTurret  321/s  (32100)\nMine  123/s  (12300)", play.Dps);
        Assert.True(checker.Faults.Count == 0, string.Join("\n", checker.Faults.Distinct()));
    }

    static bool Shown(string path) => SceneObject.Find(path) is { } found && found.ActiveInHierarchy;

    /// <summary>
    /// Invokes the handler directly, without a pointer, so it works whatever lies over the button;
    /// step 14 uses a real click because there the covering matters.
    /// </summary>
    static void Press(string screen, string button)
    {
        var found = ObjectHelper.Lookup(SceneObject.Find(screen), button)?.GetComponent<UIButton>();
        Assert.True(found is not null, "no button " + button + " on " + screen);
        found.OnClick.Invoke();
    }

    // The way through every screen, checking each as it shows. The battle's reports (a wave's end, gold, the
    // squad's fall, damage lines) are put where the battle puts them.
    sealed class Play(GameApp app, HeadlessInput input, int missionId, Checker checker)
    {
        public readonly List<string> Done = [];
        public bool Finished;
        public string? Dps;
        public bool ClickedThrough;
        int _step;
        /// <summary>
        /// Starts at 1 so the first frame already acts. After a Next with 3, two frames are let
        /// pass and the third tries the step.
        /// </summary>
        long _wait = 1;

        void Report(UIEventToTS type, float p1 = 0)
        {
            app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out var player);
            app.Battle.GetBuffer<UIUpdateBuffer>(player).Add(new UIUpdateBuffer { Type = type, Param1 = p1 });
        }

        bool PlayerReady() => app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out var p)
            && app.Battle.GetBuffer<CharactersBuffer>(p).Length > 0;

        void Next(string what, int waitFrames = 3)
        {
            Done.Add(what);
            _step++;
            _wait = waitFrames;
        }

        public void Frame()
        {
            // Once the wait is used up the counter goes on below zero, so a step whose condition
            // fails is tried again on each following frame.
            if (--_wait > 0) return;
            switch (_step)
            {
                case 0 when ServiceScreen.Top is ConsentPage consent:
                    checker.CheckAll();
                    consent.Choose(true);
                    Next("consent");
                    break;
                // The loading screen fades out over the title first.
                case 1 when Shown("TitleScreen/Prompt") && !ServiceScreen.IsShowing && !Shown("FirstStart"):
                    checker.CheckAll();
                    input.Tap(KeyCode.Return);
                    Next("title");
                    break;
                case 2 when Shown("MenuScreen"): checker.CheckAll(); Press("MenuScreen", "Squad"); Next("mission list"); break;
                case 3 when Shown("SquadScreen"): checker.CheckAll(); Press("SquadScreen", "Done"); Next("squad"); break;
                case 4 when Shown("MenuScreen"): Press("MenuScreen", "Settings"); Next("to settings"); break;
                case 5 when Shown("SettingsScreen"): checker.CheckAll(); Press("SettingsScreen", "Back"); Next("settings"); break;
                case 6 when Shown("MenuScreen"):
                    Press("MenuScreen", "Mission" + missionId);
                    Press("MenuScreen", "Start");
                    Next("start");
                    break;
                // The five rows must match the text compared at the end of the test: 1234 per
                // second and 123456 in all for type id 1 become "Ranger  1234/s  (123456)".
                case 7 when UIDataTransfer.InFight && PlayerReady():
                    // A crowded line-up of damage sources and long counts.
                    UIDataTransfer.Dps.Clear();
                    UIDataTransfer.Dps.Add(new DpsInfo { Type = ELocalPlayerDps.Character, TypeId = 1, Dps = 1234, Damage = 123456 });
                    UIDataTransfer.Dps.Add(new DpsInfo { Type = ELocalPlayerDps.Character, TypeId = 2, Dps = 987, Damage = 98765 });
                    UIDataTransfer.Dps.Add(new DpsInfo { Type = ELocalPlayerDps.Character, TypeId = 3, Dps = 555, Damage = 55555 });
                    UIDataTransfer.Dps.Add(new DpsInfo { Type = ELocalPlayerDps.Summon, TypeId = 501, Dps = 321, Damage = 32100 });
                    UIDataTransfer.Dps.Add(new DpsInfo { Type = ELocalPlayerDps.Summon, TypeId = 502, Dps = 123, Damage = 12300 });
                    Report(UIEventToTS.PickGold, 12345);
                    Next("battle");
                    break;
                // No condition here: the three-frame wait after step 7 is what gives the HUD time
                // to take up the rows and the gold.
                case 8:
                    checker.CheckAll();
                    Dps = SceneObject.Find("BattleHud/Dps")?.GetComponent<UIText>()?.text;
                    input.Tap(KeyCode.P);
                    Next("hud");
                    break;
                case 9 when Shown("PauseScreen"): checker.CheckAll(); input.Tap(KeyCode.Escape); Next("pause"); break;
                case 10 when !Shown("PauseScreen") && !UIDataTransfer.InPause: Report(UIEventToTS.WaveEnd, 1); Next("wave end"); break;
                case 11 when Shown("ShopScreen"): checker.CheckAll(); Press("ShopScreen", "NextWave"); Next("shop"); break;
                case 12 when !Shown("ShopScreen"): Report(UIEventToTS.Dead); Next("squad down"); break;
                case 13 when Shown("ReviveScreen"): checker.CheckAll(); Press("ReviveScreen", "ReviveAd"); Next("revive"); break;
                // The corners at index 0 and 2 lie diagonally opposite, so their mean is the
                // button's centre. The flip uses 1280, the height CheckAll restores: a centre at y
                // 200 in the canvas becomes 1080 from the top.
                case 14 when ServiceScreen.Top is AdPage:
                    // A click on the give-up button under the ad lands on the ad.
                    var corners = new Vector3[4];
                    ((RectTransform)ObjectHelper.Lookup(SceneObject.Find("ReviveScreen"), "GiveUp")!.Transform).GetWorldCorners(corners);
                    // The window's pointer is in top-left pixels; the canvases have their origin at the bottom left.
                    input.Next.MousePosition = new Vector2((corners[0].X + corners[2].X) / 2, 1280 - (corners[0].Y + corners[2].Y) / 2);
                    input.Click(0);
                    Next("click under the ad", 6);
                    break;
                case 15 when ServiceScreen.Top is AdPage ad:
                    // Read at least six frames after the click and before the ad is closed: if the
                    // press had reached GiveUp, the offer would be gone or the result up.
                    ClickedThrough = Shown("ResultScreen") || !Shown("ReviveScreen");
                    checker.CheckAll();
                    ad.Watch();
                    ad.Close();
                    // Next adds one, so the walk goes from here to step 17; no case has number 16.
                    _step = 16;
                    Next("ad");
                    break;
                // Revive and a second Dead are put in the buffer together, in that order, to bring
                // the offer back so that the give-up way can be taken as well.
                case 17 when !Shown("ReviveScreen"): Report(UIEventToTS.Revive); Report(UIEventToTS.Dead); Next("down again"); break;
                case 18 when Shown("ReviveScreen"): Press("ReviveScreen", "GiveUp"); Next("give up"); break;
                // Covers a fall that goes to the result without a new offer. Next is not called,
                // so the wait stays used up and step 19 is tried on the following frame.
                case 18 when Shown("ResultScreen"): _step = 19; break;
                case 19 when Shown("ResultScreen"): checker.CheckAll(); Finished = true; Next("result"); break;
            }
        }
    }

    // One thing meant to be read: its drawn box in screen pixels (y up), where it sits in the tree, and whether it
    // is a text.
    readonly record struct Item(string Path, UiRect Box, bool IsText, string? Picture);

    sealed class Checker(GameApp app, HeadlessDraw draw)
    {
        public readonly HashSet<string> Seen = [];
        public readonly List<string> Faults = [];

        // Every listed screen that shows now, at every size, with the canvases drawn with it.
        public void CheckAll()
        {
            foreach (var (w, h) in Sizes)
            {
                // The draw has to follow the size change and come before the checks, because they
                // read positions and text sizes left by the layout.
                draw.SetRenderResolution(w, h);
                app.Ui.Draw();
                foreach (var name in Screens) CheckScreen(name, w, h);
            }
            // Back to the size Play works in, with a redraw so that positions read afterwards,
            // such as GiveUp's corners, belong to it.
            draw.SetRenderResolution(720, 1280);
            app.Ui.Draw();
        }

        void CheckScreen(string name, int w, int h)
        {
            var items = new List<Item>();
            if (ServiceScreen.Top is { } page)
            {
                // A service page covers every canvas.
                var kind = page switch { ConsentPage => "ConsentForm", AdPage => "RewardedAd", _ => "ServicePage" };
                if (kind != name) return;
                GuiItems(page, w, h, items);
            }
            else
            {
                var canvases = app.Ui.Canvases
                    .Where(c => c.IsActiveAndEnabled && c.IsRootCanvas && c.RenderMode != RenderMode.WorldSpace)
                    .OrderBy(c => c.EffectiveSortingOrder).ToList();
                // The highest canvas with a full-screen backdrop hides those sorted below it. With
                // four canvases and backdrops on 1 and 2, this gives 2 and the canvases 2 and 3
                // remain; with no backdrop it gives -1, raised to 0, and all four remain.
                var covered = canvases.FindLastIndex(c => HasBackdrop(c, w, h));
                var shown = canvases.Skip(Math.Max(0, covered)).ToList();
                if (!shown.Any(c => c.SceneObject.Name == name)) return;
                foreach (var c in shown) Collect(c.Transform, c.SceneObject.Name, items, name, w, h, inSelectable: false);
            }
            Seen.Add(name);
            var size = w + "x" + h;
            foreach (var it in items)
            {
                var b = it.Box;
                if (b.X < -Slack || b.Y < -Slack || b.XMax > w + Slack || b.YMax > h + Slack)
                    Faults.Add(FormattableString.Invariant($"{name} {size}: {it.Path} is cut by the screen's edge ({b.X:0},{b.Y:0} {b.Width:0}x{b.Height:0})"));
            }
            for (var i = 0; i < items.Count; i++)
                for (var j = i + 1; j < items.Count; j++)
                {
                    var (a, b) = (items[i], items[j]);
                    if (PartsOfOnePicture(a, b)) continue;
                    // The shared span on an axis is the smaller end minus the larger start: 10 to
                    // 50 and 40 to 90 share 50 - 40 = 10. A gap gives a negative number, and a
                    // fault needs more than Slack on both axes.
                    var ox = MathF.Min(a.Box.XMax, b.Box.XMax) - MathF.Max(a.Box.X, b.Box.X);
                    var oy = MathF.Min(a.Box.YMax, b.Box.YMax) - MathF.Max(a.Box.Y, b.Box.Y);
                    if (ox > Slack && oy > Slack) Faults.Add($"{name} {size}: {a.Path} overlaps {b.Path}");
                }
        }

        // An element drawn inside another (a mark on a bar, a label on its picture) belongs to it; two texts never do.
        static bool PartsOfOnePicture(Item a, Item b)
        {
            if (IsUnder(a.Path, b.Path) || IsUnder(b.Path, a.Path)) return true;
            // Picture names the nearest enclosing element with a visible image, so an icon and a
            // text lying side by side on one panel may overlap, while two texts on it may not.
            return a.Picture is not null && a.Picture == b.Picture && !(a.IsText && b.IsText);
        }

        /// <summary>
        /// The added slash keeps "Hud/Bar2" from counting as a child of "Hud/Bar".
        /// </summary>
        static bool IsUnder(string path, string above) => path.StartsWith(above + "/", StringComparison.Ordinal);

        /// <summary>
        /// Looks at direct children of the canvas; a backdrop deeper in the tree does not count as
        /// covering.
        /// </summary>
        static bool HasBackdrop(Canvas canvas, int w, int h)
        {
            for (var i = 0; i < canvas.Transform.ChildCount; i++)
            {
                var child = canvas.Transform.GetChild(i).SceneObject;
                if (IsBackdrop(child) && child.GetComponent<Image>() is { } image && Visible(image)
                    && ScreenBox((RectTransform)child.Transform) is var box && box.Width >= w - Slack && box.Height >= h - Slack)
                    return true;
            }
            return false;
        }

        static bool IsBackdrop(SceneObject obj) => obj.Name.EndsWith(Backdrop, StringComparison.Ordinal);

        /// <summary>
        /// Elements that leave no mark are passed over: faded out by their group or their own
        /// colour, or a text of blanks, so an empty label cannot collide with anything.
        /// </summary>
        static bool Visible(Graphic g) => g.IsActiveAndEnabled && g.EffectiveGroup.Alpha > 0.01f && g.Color.A > 0.01f
            && (g is not Text t || t.text.Trim().Length > 0);

        /// <summary>
        /// Walks the tree depth first; an inactive object or a backdrop ends the walk there,
        /// children included. The picture is passed by value, so a branch's setting does not reach
        /// its siblings.
        /// </summary>
        void Collect(Transform t, string path, List<Item> items, string screen, int w, int h, bool inSelectable, string? picture = null)
        {
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy || IsBackdrop(obj)) return;
            var rt = t as RectTransform;
            var selectable = obj.GetComponent<Selectable>();
            var unit = selectable is not null || obj.Components.Any(c => c.GetType().Name.EndsWith("Joystick", StringComparison.Ordinal));
            if (unit && !inSelectable && rt is not null)
            {
                // A control is one thing: what it draws, its labels fitting inside it.
                var parts = new List<UiRect>();
                foreach (var g in obj.GetComponentsInChildren<Graphic>())
                {
                    if (!Visible(g)) continue;
                    var box = g is Text text ? TextBox(text, path, screen, w, h) : ScreenBox(g.RectTransform);
                    parts.Add(box);
                    if (g is Text && !Inside(box, ScreenBox(rt)))
                        Faults.Add($"{screen} {w}x{h}: the label of {path} does not fit in it");
                }
                // The control's box is the union of what it draws, not its own rectangle.
                // Aggregate has no seed and throws on an empty list, hence the count check; the
                // return then keeps the children from being listed a second time.
                if (parts.Count > 0) items.Add(new Item(path, parts.Aggregate(Union), false, picture));
                return;
            }
            foreach (var g in obj.Components.OfType<Graphic>())
            {
                if (!Visible(g)) continue;
                if (g is Text text) items.Add(new Item(path, TextBox(text, path, screen, w, h), true, picture));
                else items.Add(new Item(path, ScreenBox(g.RectTransform), false, picture));
            }
            // Set after this object's own items are added, so they keep the outer picture while
            // its children get this one.
            if (obj.GetComponent<Image>() is { } own && Visible(own)) picture = path;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                Collect(child, path + "/" + child.SceneObject.Name, items, screen, w, h, inSelectable, picture);
            }
        }

        // Where a text's lines are drawn in its box, by its alignment; lines that do not fit are a fault.
        UiRect TextBox(Text text, string path, string screen, int w, int h)
        {
            var rt = text.RectTransform;
            var r = rt.Rect;
            var gen = text.CachedTextGenerator;
            var content = gen.ContentSize;
            if (text.VerticalOverflow == VerticalWrapMode.Truncate && content.Y > r.Height + Slack)
                Faults.Add(FormattableString.Invariant($"{screen} {w}x{h}: {path} is cut by its box (\"{text.text}\": {content.Y:0} high in {r.Height:0})"));
            // Alignment runs row by row from the top left, three to a row: value 5 gives column 2
            // and row 1, right-aligned at middle height.
            var column = (int)text.Alignment % 3;
            var row = (int)text.Alignment / 3;
            var cw = content.X;
            var ch = MathF.Min(content.Y, text.VerticalOverflow == VerticalWrapMode.Truncate ? r.Height : content.Y);
            var x = r.X + (r.Width - cw) * column / 2f;
            var top = r.YMax - (r.Height - ch) * row / 2f;
            var a = Vector3.Transform(new Vector3(x, top - ch, 0), rt.LocalToWorld);
            var b = Vector3.Transform(new Vector3(x + cw, top, 0), rt.LocalToWorld);
            return Box(a, b);
        }

        static UiRect ScreenBox(RectTransform rt)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            return Box(c[0], c[2]);
        }

        /// <summary>
        /// Takes two opposite corners in either order: (10,50) and (4,20) give x 4, y 20, width 6,
        /// height 30.
        /// </summary>
        static UiRect Box(Vector3 a, Vector3 b) =>
            new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));

        static UiRect Union(UiRect a, UiRect b)
        {
            float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
            return new UiRect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
        }

        static bool Inside(UiRect inner, UiRect outer) => inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
            && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack;

        // A service page drawn into a recorder: its buttons (with the labels on them) and its lines of text, measured
        // in the interface's default font at the size drawn. Its pictures are backdrops.
        void GuiItems(ServicePage page, int w, int h, List<Item> items)
        {
            var recorder = new GuiRecorder(draw);
            Gui.BeginPass(recorder, app.InputState, h);
            page.Draw(w, h);
            // Begins a pass on the real backend again, so that later GUI drawing does not go to
            // this recorder.
            Gui.BeginPass(draw, app.InputState, h);
            var font = FontLibrary.Get(null);
            var measure = new TextGenerator();
            var buttons = new List<(UiRect Box, int Index)>();
            // At height 688 a rectangle 40 high whose top is 100 down has its lower edge at 688 -
            // 100 - 40 = 548 once y runs up.
            foreach (var (rect, text, size) in recorder.Drawn)
            {
                // Top-left pixels, turned to y up like the canvases.
                var box = new UiRect(rect.X, h - rect.Y - rect.Height, rect.Width, rect.Height);
                // A rectangle without text is a button, numbered from 1 in drawing order. The
                // label lookup below depends on the button being recorded before its label.
                if (text is null)
                {
                    buttons.Add((box, items.Count));
                    items.Add(new Item("Button" + buttons.Count, box, false, null));
                    continue;
                }
                var width = measure.GetPreferredWidth(text, new TextGenerationSettings { Font = font, FontSize = size, LineSpacing = 1 });
                // The text is taken to start at the clip's top left corner and be one line high,
                // with the font size as its height.
                var drawn = new UiRect(box.X, box.YMax - size, width, size);
                if (width > rect.Width + Slack)
                    Faults.Add(FormattableString.Invariant($"{page.GetType().Name} {w}x{h}: \"{text}\" is cut by its box ({width:0} wide in {rect.Width:0})"));
                // The width is limited to the clip, so an overlong label still counts as its
                // button's. FindLast gives the default tuple when no button holds the text, and
                // its zero width lets the text through as an item of its own.
                var on = buttons.FindLast(b => Inside(new UiRect(drawn.X, drawn.Y, MathF.Min(width, rect.Width), size), b.Box));
                if (on.Box.Width > 0) continue; // a button's label
                items.Add(new Item("\"" + text + "\"", drawn, true, null));
            }
        }
    }

    // Forwards everything to the headless backend and keeps the GUI's labels (their clip box, text and size) and
    // plain rectangles (the buttons) in drawing order.
    sealed class GuiRecorder(IDrawBackend inner) : IDrawBackend
    {
        public readonly List<(ScreenRect Rect, string? Text, float Size)> Drawn = [];
        /// <summary>
        /// DrawText pairs its text with the clip set last, so a label's box is the BeginClip
        /// rectangle that came before it.
        /// </summary>
        ScreenRect _clip;

        /// <summary>
        /// Sizes, fonts, textures and measuring go to the inner backend so that the page lays
        /// itself out with real numbers, while drawing is recorded or dropped.
        /// </summary>
        public int RenderWidth => inner.RenderWidth;
        public int RenderHeight => inner.RenderHeight;
        public void SetRenderResolution(int width, int height) => inner.SetRenderResolution(width, height);
        public void BeginFrame(Color clear) { }
        public void BeginWorld(in CameraView camera) { }
        public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default) { }
        public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color) { }
        public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
        public void EndWorld() { }
        public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints) => inner.LoadFont(ttf, baseSize, codepoints);
        public void UnloadFont(FontHandle font) => inner.UnloadFont(font);
        public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);
        public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color) => Drawn.Add((_clip, text, size));
        public TextureHandle LoadTexture(byte[] encodedImage, string extension) => inner.LoadTexture(encodedImage, extension);
        public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);
        public void UnloadTexture(TextureHandle texture) => inner.UnloadTexture(texture);
        public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint) { }
        public void DrawRectangle(ScreenRect rect, Color color) => Drawn.Add((rect, null, 0));
        public void BeginClip(ScreenRect rect) => _clip = rect;
        public void EndClip() { }
        public void EndFrame() { }
        public bool SaveScreenshot(string path) => false;
    }
}
