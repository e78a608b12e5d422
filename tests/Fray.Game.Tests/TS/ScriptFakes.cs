/*
 * Gives the script tests in-memory sources for a script loader, and a frame loop they can step by
 * hand. FakeBuiltins and FakeFiles answer from the dictionaries passed to them, and FakeBuiltins
 * also records what was loaded and released. HostWorld attaches a scene manager and a tween
 * manager to one loop, which moves only when Frames is called.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.TS;

sealed class FakeBuiltins(Dictionary<string, string> resources) : IBuiltinScripts
{
    public Dictionary<string, int> Loads { get; } = [];
    public List<string> Released { get; } = [];

    public string? Load(string resourceName)
    {
        // Counted before the lookup, so a name with no resource is counted too; an unseen name
        // starts from 0 and becomes 1.
        Loads[resourceName] = Loads.GetValueOrDefault(resourceName) + 1;
        return resources.GetValueOrDefault(resourceName);
    }

    public void Release(string resourceName)
    {
        Released.Add(resourceName);
        Log.Info("released " + resourceName);
    }
}

sealed class FakeFiles(Dictionary<string, string> files) : IScriptFiles
{
    public bool CheckTSExists(string path) => files.ContainsKey(path);

    public string LoadUTF8Txt(string path) => files.GetValueOrDefault(path) ?? "";
}

/// <summary>A frame loop with the scene layer and tweens, as the program runs the script host.</summary>
sealed class HostWorld
{
    public HostWorld()
    {
        Loop = new Fray.Engine.FrameLoop();
        Scenes = new Fray.Engine.Scene.SceneManager(Content);
        Tweens = new Fray.Engine.Tween.TweenManager();
        Scenes.Attach(Loop);
        Tweens.Attach(Loop);
    }

    public Fray.Engine.Scene.MemoryContentSource Content { get; } = new();
    public Fray.Engine.FrameLoop Loop { get; }
    public Fray.Engine.Scene.SceneManager Scenes { get; }
    public Fray.Engine.Tween.TweenManager Tweens { get; }

    public void Frames(int count, float dt)
    {
        for (var i = 0; i < count; i++) Loop.RunFrame(dt);
    }
}
