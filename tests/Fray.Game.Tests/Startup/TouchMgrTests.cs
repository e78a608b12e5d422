/*
 * Checks the static registry behind touch input: Init makes one dispatcher object that outlives
 * scenes, and controllers hear touches in the order they registered. TouchMgr keeps its state in
 * statics, so it is reset both before and after each test, and the collection keeps other script
 * host tests from running at the same time.
 */
using System.Numerics;

namespace Fray.Game.Tests.Startup;

[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class TouchMgrTests : IDisposable
{
    sealed class Recorder(string name, List<string> calls) : ITouchX
    {
        public void TouchBegan(int fingerId, Vector3 pos) => calls.Add($"{name} began {fingerId}");
        public void TouchEnd(int fingerId, Vector3 pos) => calls.Add($"{name} end {fingerId}");
        public void ForceEnd() => calls.Add($"{name} force");
    }

    public TouchMgrTests() => TouchMgr.Reset();
    public void Dispose() => TouchMgr.Reset();

    [Fact]
    public void InitCreatesOnePersistentDispatcher()
    {
        // Built only for its side effects; the world itself is not used again.
        _ = new Fray.Game.Tests.TS.HostWorld();
        TouchMgr.Init();
        var first = TouchMgr.Instance;
        TouchMgr.Init();
        Assert.Same(first, TouchMgr.Instance);
        Assert.Equal(TouchMgr.ObjectName, first?.SceneObject.Name);
        Assert.Equal(Fray.Engine.Scene.SceneManager.PersistentSceneName, first?.SceneObject.Scene?.Name);
    }

    [Fact]
    public void ControllersAreToldOnceEachInRegistrationOrder()
    {
        var calls = new List<string>();
        var a = new Recorder("a", calls);
        var b = new Recorder("b", calls);
        TouchMgr.RegController(a);
        TouchMgr.RegController(b);
        // Registering a again adds no second entry: finger 3 yields one "a began 3".
        TouchMgr.RegController(a);
        TouchMgr.SendTouchBegan(3, Vector3.Zero);
        TouchMgr.RemoveController(a);
        TouchMgr.SendTouchEnd(3, Vector3.Zero);
        TouchMgr.ClearAll();
        TouchMgr.SendTouchBegan(4, Vector3.Zero);
        Assert.Equal(["a began 3", "b began 3", "b end 3"], calls);
    }
}
