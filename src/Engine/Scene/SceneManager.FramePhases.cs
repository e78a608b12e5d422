// The scene manager's frame phases: updates, starts, the interface pass, the end of the frame and broadcasts.
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Hook = Fray.Engine.Scene.HookKind;

namespace Fray.Engine.Scene;

public sealed partial class SceneManager
{
    // ---- frame phases ----

    void RunUpdate()
    {
        RunPendingLoads();
        RunStarts();
        RunHook(Hook.Update);
        Coroutines.RunFrame();
    }

    void RunStarts()
    {
        var count = _startQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || c.Destroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when enabled
            c.Started = true;
            Call(c, Hook.Start);
        }
        _startQueue.RemoveRange(0, count);
    }

    internal void RunHook(Hook hook)
    {
        var list = hook switch { Hook.Update => _updaters, Hook.LateUpdate => _lateUpdaters, _ => _guiUsers };
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && !c.Destroyed && c.Enabled && c.SceneObject.ActiveInHierarchy && (hook != Hook.Update || !c.UpdatesStopped)
                && (hook == Hook.Gui || !DeferConcurrent(c))) Call(c, hook);
        }
        RunConcurrent(hook);
    }

    IDrawBackend? _draw;

    void RunGui()
    {
        Gui.BeginPass(_draw, Fray.Engine.Input.Input.State, _draw?.RenderHeight ?? 0);
        RunHook(Hook.Gui);
        try
        {
            GuiPass?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "GUI pass");
        }
    }

    // The lists of hooks drop destroyed components (and stopped updates) at the end of the frame.
    internal void CompactLater() => _compactPending = true;

    void RunEndOfFrame()
    {
        Coroutines.RunEndOfFrame();
        // Destroys queued by these callbacks are applied in this same pass.
        for (var i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        // Roots destroyed in this pass leave their scenes' lists together afterwards: one by one, each removal scanned
        // a list of thousands of views.
        _rootsLeaving = true;
        try
        {
            for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        }
        finally
        {
            _rootsLeaving = false;
            foreach (var scene in _scenes)
                if (scene.RootsLeft)
                {
                    scene.RootsInternal.RemoveAll(static o => o.IsDestroyed);
                    scene.RootsLeft = false;
                }
        }
        _destroyQueue.Clear();
        foreach (var (op, scene) in _pendingUnloads)
        {
            UnloadNow(scene);
            Complete(op);
        }
        _pendingUnloads.Clear();
        if (_compactPending)
        {
            _components.RemoveAll(static c => c.Destroyed);
            _updaters.RemoveAll(static c => c.Destroyed || c.UpdatesStopped);
            _lateUpdaters.RemoveAll(static c => c.Destroyed);
            _guiUsers.RemoveAll(static c => c.Destroyed);
            _compactPending = false;
        }
    }

    /// <summary>Runs the application focus, pause or quit hooks of every live component.</summary>
    public void SendApplicationFocus(bool focused) => Broadcast(Hook.Focus, focused);
    /// <summary>Runs the application pause hooks of every live component.</summary>
    public void SendApplicationPause(bool paused) => Broadcast(Hook.Pause, paused);
    /// <summary>Runs the application quit hooks of every live component.</summary>
    public void SendApplicationQuit() => Broadcast(Hook.Quit, false);

    void Broadcast(Hook hook, bool flag)
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.Destroyed && c.Awoken) Call(c, hook, flag);
        }
    }

    static void Call(Component c, Hook hook, bool flag = false)
    {
        try
        {
            c.Invoke(hook, flag);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{hook} of {c}");
        }
    }
}
