using Fray.Engine.Scene;

namespace Fray.Game.Tests.Startup;

/// <summary>Puts every static the start-up touches back to its state before launch.</summary>
static class StartupStatics
{
    public static void Reset()
    {
        JSManager.ResetAll();
        GameInit.Reset();
        MainThreadQueue.Reset();
        TouchMgr.Reset();
        AnalyticsSdk.Reset();
        AppleGameCenter.Reset();
        MediationSdk.Reset();
        XResource.Reset();
        AtlasMgr.Reset();
        FirstStart.Reset();
    }
}

/// <summary>A frame loop over scenes held in memory, with a fixed frame time.</summary>
sealed class SceneWorld
{
    public SceneWorld()
    {
        Scenes = new SceneManager(Content);
        Tweens = new Fray.Engine.Tween.TweenManager();
        Scenes.Attach(Loop);
        Tweens.Attach(Loop);
    }

    public MemoryContentSource Content { get; } = new();
    public Fray.Engine.FrameLoop Loop { get; } = new();
    public SceneManager Scenes { get; }
    public Fray.Engine.Tween.TweenManager Tweens { get; }

    public void Frames(int count, float dt)
    {
        for (var i = 0; i < count; i++) Loop.RunFrame(dt);
    }
}
