// The scene manager's destroys of objects and components, queued or at once.
using Hook = Fray.Engine.Scene.HookKind;

namespace Fray.Engine.Scene;

public sealed partial class SceneManager
{
    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>
    /// Queuing the same component twice is harmless, as DestroyComponentNow skips one already
    /// destroyed.
    /// </summary>
    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    internal void DestroyNow(SceneObject obj)
    {
        // Also covers a queued child whose parent went first in the same pass and took it along.
        if (obj.IsDestroyed) return;
        var t = obj.Transform;
        if (t.ParentInternal is { } parent)
        {
            parent.ChildrenInternal.Remove(t);
            t.ParentInternal = null;
            parent.InvokeOrderChanged();
        }
        else if (obj.Scene is { } scene)
        {
            if (_rootsLeaving) scene.RootsLeft = true;
            else scene.RootsInternal.Remove(obj);
        }
        DestroyTree(obj);
    }

    void DestroyTree(SceneObject obj)
    {
        Coroutines.StopAll(obj);
        // Each enabled component gets its Disable hook before the first Destroy hook runs; the
        // second snapshot also takes in components those hooks added.
        using (var comps = Snapshot.Of(obj.ComponentsInternal))
            foreach (var c in comps) DeactivateComponent(c);
        using (var comps = Snapshot.Of(obj.ComponentsInternal))
            foreach (var c in comps)
            {
                // A component that never awoke gets no Destroy hook. Call catches what a hook
                // throws, so the teardown goes on.
                if (c.Awoken) Call(c, Hook.Destroy);
                c.Destroyed = true;
            }
        obj.IsDestroyed = true;
        // Removal from the manager's lists waits for RunEndOfFrame: RunHook and Broadcast walk
        // them by index up to a count taken beforehand, which removing here would break.
        _compactPending = true;
        using (var children = Snapshot.Of(obj.Transform.ChildrenInternal))
            foreach (var child in children) DestroyTree(child.SceneObject);
        obj.Transform.ChildrenInternal.Clear();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        Coroutines.StopAll(c);
        DeactivateComponent(c);
        if (c.Awoken) Call(c, Hook.Destroy);
        c.Destroyed = true;
        c.SceneObject.ComponentsInternal.Remove(c);
        c.SceneObject.ComponentsVersion++;
        _compactPending = true;
    }
}
