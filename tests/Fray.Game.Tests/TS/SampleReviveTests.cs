/*
 * Drives the shipped scripts through a player's fall in a simulated world, closes one ad early and
 * watches the next to its end, and checks which of them sends the revive event. The constructor
 * points the services, screen parts, script text and loader factory at test values, and must
 * finish before JSManager.Create builds the script host. The test then alternates button clicks
 * with Settle, which lets the ad's answers reach the scripts. Much of this state is static, so
 * Dispose puts it back.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.TS;

/// <summary>The shipped script UI's revive: a fallen player is offered a rewarded ad, and only a paid ad revives.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class SampleReviveTests : IDisposable
{
    readonly Func<JavaScriptLoader> _previousLoader = JavaScriptLauncher.CreateLoader;
    readonly string _root = Path.Combine(Path.GetTempPath(), "fray-revive-" + Guid.NewGuid().ToString("N"));
    readonly HostWorld _world;

    public SampleReviveTests()
    {
        Startup.StartupStatics.Reset();
        UIDataTransfer.Reset();
        ServiceSettings.RootOverride = _root;
        var settings = new ServiceSettings { ConsentRequired = false };
        foreach (var name in new[] { ServiceSettings.Consent, ServiceSettings.Ads })
            settings.Services[name] = new ServiceBehaviour { DelaySeconds = 0 };
        ServiceSettings.Current = settings;
        _world = new HostWorld();
        MainThreadQueue.Init();
        var content = SampleScriptsTests.ContentRoot();
        // The screens' shared parts are read through the scene manager's content.
        var parts = Path.Combine(content, "Assets", "Content", "UI", "Parts");
        foreach (var file in Directory.GetFiles(parts, "*.tpl"))
            _world.Content.Add("UI/Parts/" + Path.GetFileName(file), File.ReadAllText(file));
        XResource.CacheLooseText(content);
        XResource.SetUnpackedRoot(content);
        // The lambda reads scripts through XResource when a loader is asked for, so the content
        // cached above must be in place by then.
        JavaScriptLauncher.CreateLoader = () => new JavaScriptLoader(NoBuiltinScripts.Instance, XResourceScriptFiles.Instance, JavaScriptLoader.TsScriptPath);
    }

    public void Dispose()
    {
        Startup.StartupStatics.Reset();
        UIDataTransfer.Reset();
        ServiceSettings.RootOverride = null;
        JavaScriptLauncher.CreateLoader = _previousLoader;
        // DirectoryNotFoundException derives from IOException, so a run that never created the
        // folder also ends quietly here.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    void Settle()
    {
        // Each round waits for the services first and then runs a frame to deliver their answers;
        // a request begun in that frame is waited for by the next round.
        for (var i = 0; i < 6; i++)
        {
            LocalService.WaitIdle();
            _world.Frames(1, 0.1f);
        }
    }

    /// <summary>
    /// Looks without removing, so a revive event stays visible to later calls; the check for no
    /// revive therefore has to come before the paid ad.
    /// </summary>
    static bool ReviveSent() => UIDataTransfer.UIEvents.Exists(e => e.Command == UIEventToGame.Revive);

    [Fact]
    public void AWatchedAdRevivesAndASkippedOneLeavesTheOfferUp()
    {
        using var log = Log.Capture();
        JSManager.Create();
        JSManager.StartRun();
        _world.Frames(21, 1f / 60);
        Settle();                          // the ads have started
        UIDataTransfer.InFight = true;     // a battle the scripts take over
        _world.Frames(1, 1f / 60);
        JSManager.DispatchJSEvent(JsEvent.Dead, null);
        _world.Frames(3, 1f / 60);         // the offer opens after the fall's event delivery
        var watch = ObjectHelper.Lookup(Fray.Engine.Scene.SceneObject.Find("ReviveScreen"), "ReviveAd")?.GetComponent<UIButton>();
        Assert.True(watch is not null, string.Join("\n", log.Entries.Select(e => e.Message)));

        watch!.OnClick.Invoke();
        Settle();
        var ad = Assert.IsType<AdPage>(ServiceScreen.Top);
        ad.Close();                        // skipped before the reward
        Settle();
        Assert.False(ReviveSent());
        Assert.True(Fray.Engine.Scene.SceneObject.Find("ReviveScreen") is { ActiveInHierarchy: true });
        Assert.Equal("Skipped: no revive. Watch to the end?", ObjectHelper.Lookup(Fray.Engine.Scene.SceneObject.Find("ReviveScreen"), "Body")?.GetComponent<UIText>()?.text);

        // The button found before the first ad is clicked again, which relies on the skip leaving
        // the same screen standing.
        watch.OnClick.Invoke();
        Settle();
        ad = Assert.IsType<AdPage>(ServiceScreen.Top);
        ad.Watch();
        ad.Close();
        Settle();
        Assert.True(ReviveSent());
        Assert.True(log.Contains(LogLevel.Info, "[revive] ad paid: revive"));
        Assert.Equal(2, log.Entries.Count(e => e.Message == "CloseSound ad"));   // muted for each ad shown
        Assert.Equal(2, log.Entries.Count(e => e.Message.StartsWith("OpenSound ad", StringComparison.Ordinal)));
    }
}
