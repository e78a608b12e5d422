namespace Fray.Game.Tests.Startup;

/// <summary>Puts every static the start-up touches back to its state before launch.</summary>
static class StartupStatics
{
    public static void Reset()
    {
        // First: the service stand-ins' answers still under way land in the action queue, cleared below.
        Business.ServiceStatics.Reset();
        JSManager.ResetAll();
        GameInit.Reset();
        MainThreadQueue.Reset();
        TouchMgr.Reset();
        AnalyticsSdk.Reset();
        AppleGameCenter.Reset();
        XResource.Reset();
        AtlasMgr.Reset();
        FirstStart.Reset();
        UIUtility.Reset();
        UILoadingEffect.Reset();
        GameEventCenter.ClearListener();
        DebugGUI.IsDebug = false;
    }
}
