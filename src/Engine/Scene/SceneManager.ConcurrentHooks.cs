// Hooks that may run side by side: a battle steps and poses thousands of monster models each frame, each touching
// only its own object, and one thread calling them in turn was most of the scene's frame. They run after the other
// hooks of the same pass, batches of them on the job threads.
using Fray.Engine.Ecs;
using Hook = Fray.Engine.Scene.HookKind;

namespace Fray.Engine.Scene;

/// <summary>
/// Marks a component whose <c>Update</c> and <c>LateUpdate</c> change only its own object and what hangs below
/// it, and read nothing that another such hook changes: the manager runs those hooks of many objects at once on
/// the job threads, after the other hooks of the same pass.
/// </summary>
public interface IConcurrentHooks
{
    /// <summary>Asked on the frame's thread before each pass; false calls this one's hook in its turn, on that thread.</summary>
    bool HooksConcurrent => true;
}

public sealed partial class SceneManager
{
    /// <summary>Below this many concurrent hooks a pass calls them on its own thread: waking workers would cost more.</summary>
    internal const int ConcurrentHooksFrom = 256;

    readonly ConcurrentHookWork _concurrentWork = new();

    // True when the hook was left for the concurrent batch of this pass.
    bool DeferConcurrent(Component c)
    {
        if (!c.ConcurrentHooks || !((IConcurrentHooks)c).HooksConcurrent) return false;
        var work = _concurrentWork;
        if (work.Count == work.Items.Length) Array.Resize(ref work.Items, Math.Max(64, work.Items.Length * 2));
        work.Items[work.Count++] = c;
        return true;
    }

    void RunConcurrent(Hook hook)
    {
        var work = _concurrentWork;
        var count = work.Count;
        if (count == 0) return;
        work.Hook = hook;
        if (count < ConcurrentHooksFrom || JobScheduler.IsInsideJob)
            for (var i = 0; i < count; i++) Call(work.Items[i], hook);
        else
        {
            work.BatchCount = (count + ConcurrentHookWork.BatchSize - 1) / ConcurrentHookWork.BatchSize;
            JobScheduler.Shared.Schedule(work).Complete();
        }
        // Not kept past the pass: a destroyed component must not be held on to by the batch.
        Array.Clear(work.Items, 0, count);
        work.Count = 0;
    }

    sealed class ConcurrentHookWork : JobWork
    {
        public const int BatchSize = 64;
        public Component[] Items = [];
        public int Count;
        public Hook Hook;

        protected override void Execute(int batch)
        {
            var end = Math.Min(Count, (batch + 1) * BatchSize);
            for (var i = batch * BatchSize; i < end; i++) Call(Items[i], Hook);
        }
    }
}
