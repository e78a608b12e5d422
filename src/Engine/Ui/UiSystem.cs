// The interface of one scene manager: its canvases, the layout pass and the draw pass. Plugged into the frame
// loop by Attach: layouts are rebuilt after the late updates (only those marked dirty), canvases are drawn in
// the UI phase, back to front: world canvases, then camera canvases, then overlays, each by sorting order.
using System.Runtime.CompilerServices;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

/// <summary>
/// The interface of one scene manager: its canvases, ray casters and event system, the layout pass and the draw pass.
/// </summary>
public sealed class UiSystem
{
    static readonly ConditionalWeakTable<SceneManager, UiSystem> Systems = [];
    readonly List<Canvas> _canvases = [];
    readonly List<Canvas> _sorted = [];
    readonly List<LayoutGroup> _dirtyLayouts = [];
    LayoutGroup? _applying;
    UiPainter? _painter;

    UiSystem(SceneManager manager) => Manager = manager;

    /// <summary>The interface of the manager, made on first use.</summary>
    public static UiSystem For(SceneManager manager) => Systems.GetValue(manager, static m => new UiSystem(m));

    /// <summary>The scene manager whose objects the interface is made of.</summary>
    public SceneManager Manager { get; }
    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;
    internal UiPainter? Painter => _painter;

    /// <summary>Layout groups applied so far; unchanged while nothing on screen changes.</summary>
    internal long LayoutRebuilds { get; private set; }

    /// <summary>Draw-order rebuilds of canvases so far.</summary>
    internal long OrderRebuilds { get; private set; }

    /// <summary>
    /// Plugs the layout pass into the loop's late update, and with a draw backend the canvases into the UI draw phase.
    /// </summary>
    public void Attach(FrameLoop loop, IDrawBackend? draw)
    {
        if (draw is not null) _painter = new UiPainter(draw, Manager.Content);
        loop.Add(FramePhase.LateUpdate, "ui layout", _ => RebuildLayouts(), order: int.MaxValue);
        if (draw is not null) loop.Add(FramePhase.DrawUi, "ui draw", _ => Draw(), order: -100);
    }

    readonly List<BaseRaycaster> _raycasters = [];

    /// <summary>The enabled ray casters, in the order they were enabled.</summary>
    public IReadOnlyList<BaseRaycaster> Raycasters => _raycasters;

    /// <summary>The event system of this manager's interface (the last one enabled), or null.</summary>
    public EventSystem? EventSystem { get; internal set; }

    internal void AddRaycaster(BaseRaycaster r)
    {
        if (!_raycasters.Contains(r)) _raycasters.Add(r);
    }

    internal void RemoveRaycaster(BaseRaycaster r) => _raycasters.Remove(r);

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void QueueLayout(LayoutGroup group)
    {
        if (group == _applying || group.Queued) return;
        group.Queued = true;
        _dirtyLayouts.Add(group);
    }

    /// <summary>Applies the layout groups marked dirty, the ones they dirty in turn included.</summary>
    internal void RebuildLayouts()
    {
        for (var pass = 0; pass < 16 && _dirtyLayouts.Count > 0; pass++)
        {
            var count = _dirtyLayouts.Count;
            for (var i = 0; i < count; i++)
            {
                var g = _dirtyLayouts[i];
                g.Queued = false;
                if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                _applying = g;
                try
                {
                    g.Apply();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Layout of " + g);
                }
                _applying = null;
                LayoutRebuilds++;
            }
            _dirtyLayouts.RemoveRange(0, count);
        }
        // A layout that keeps dirtying itself would loop forever: leave the rest for the next frame.
    }

    /// <summary>
    /// Draws every enabled canvas back to front: world canvases, then camera canvases, then overlays, each by sorting
    /// order.
    /// </summary>
    public void Draw()
    {
        if (_painter is null) return;
        RebuildLayouts();
        _painter.BeginFrame();
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            c.FitToScreen();
            var key = Key(c);
            var nesting = c.Nesting;
            var at = _sorted.Count;
            // Nested canvases sharing their parent's order are drawn after it.
            while (at > 0 && (Key(_sorted[at - 1]) > key || Key(_sorted[at - 1]) == key && _sorted[at - 1].Nesting > nesting)) at--;
            _sorted.Insert(at, c);
        }
        for (var i = 0; i < _sorted.Count; i++) Prepare(_sorted[i]);
        for (var i = 0; i < _sorted.Count; i++) DrawCanvas(_sorted[i]);
    }

    static long Key(Canvas c)
    {
        var rank = c.RootCanvas.RenderMode switch { RenderMode.WorldSpace => 0L, RenderMode.ScreenSpaceCamera => 1L, _ => 2L };
        return (rank << 40) + ((long)c.SortingLayer << 32) + c.EffectiveSortingOrder + int.MaxValue / 2;
    }

    void Prepare(Canvas canvas)
    {
        if (canvas.RefreshOrder()) OrderRebuilds++;
        var order = canvas.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var g = order[i];
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            try
            {
                g.Prepare();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Preparing " + g);
            }
        }
    }

    void DrawCanvas(Canvas canvas)
    {
        var painter = _painter!;
        painter.BeginCanvas(canvas);
        var order = canvas.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var g = order[i];
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var alpha = g.EffectiveGroup.Alpha;
            if (alpha <= 0f) continue;
            painter.SetClip(g.MaskInternal);
            try
            {
                g.Draw(painter, alpha);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Drawing " + g);
            }
        }
        painter.EndCanvas();
    }
}

/// <summary>Marks layouts for the next layout pass.</summary>
internal static class UiLayout
{
    /// <summary>The layout of the element's own group and of its parent's group need doing again.</summary>
    public static void MarkDirtyFrom(RectTransform? rt)
    {
        if (rt?.SceneObject is not { IsDestroyed: false } obj) return;
        MarkDirty(rt);
        if (rt.Parent is RectTransform parent && !obj.IsDestroyed) MarkDirty(parent);
    }

    /// <summary>The layout group on this element (if any) needs doing again.</summary>
    public static void MarkDirty(Transform? t)
    {
        if (t?.SceneObject is not { IsDestroyed: false } obj) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) UiSystem.For(obj.Manager).QueueLayout(g);
    }
}

/// <summary>Clips the graphics below it to its rectangle, for drawing and for ray casts.</summary>
public sealed class RectMask : Component
{
    /// <summary>The mask's rect transform (it swaps one in when it wakes).</summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <inheritdoc/>
    protected override void Awake() => SceneObject.UseTransform<RectTransform>();
    /// <inheritdoc/>
    protected override void OnEnable() => Canvas.MarkHierarchyDirty(Transform);
    /// <inheritdoc/>
    protected override void OnDisable() => Canvas.MarkHierarchyDirty(Transform);
}
