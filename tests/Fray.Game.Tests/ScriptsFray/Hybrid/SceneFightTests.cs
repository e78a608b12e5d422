/*
 * Checks that loading the fight scene on top of the title scene hides the title objects that draw,
 * and that unloading it restores them and clears the battle's static state. The battle is made
 * without loading, so the test controls the load itself; the constructor attaches the scenes to
 * the frame loop that later completes the unload.
 */
using Fray.Engine.Backend.Headless;
using Fray.Engine.Device;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.ScriptsFray.Hybrid;

[Collection(StaticStateCollection.Name)]
public sealed class SceneFightTests : IDisposable
{
    readonly BattleFixture _battle = new(load: false);
    readonly Engine.FrameLoop _loop = new();

    public SceneFightTests() => _battle.Scenes.Attach(_loop);

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void TheTitleSceneryIsHiddenWhileTheBattleSceneLivesAndComesBackAfter()
    {
        var window = new HeadlessWindow(720, 1280);
        // Bound before the scene loads, so that the keep-awake request reaches this window.
        DeviceFacts.Bind(window, new HeadlessDraw(720, 1280));
        var scenes = _battle.Scenes;
        scenes.ActiveScene = scenes.CreateScene("Title");
        var prop = new SceneObject("Prop");
        prop.AddComponent<MeshRenderer>();
        var camera = new SceneObject("Title camera");
        camera.AddComponent<Camera>();
        var host = new SceneObject("Script host");
        Assert.NotNull(scenes.LoadScene("Scenes/Fight", LoadSceneMode.Additive));
        Assert.False(prop.ActiveSelf);
        Assert.False(camera.ActiveSelf);
        Assert.True(host.ActiveSelf);   // draws nothing: left alone
        Assert.True(UIDataTransfer.InFight);
        Assert.NotNull(CameraController.Instance);
        Assert.True(window.KeepAwake);   // a hands-off battle must not blank the display

        // The unload is asynchronous: the effects below are checked only after a frame has run.
        scenes.UnloadSceneAsync("Fight");
        _loop.RunFrame(0.1f);
        Assert.True(prop.ActiveSelf);
        Assert.True(camera.ActiveSelf);
        Assert.False(UIDataTransfer.InFight);
        Assert.False(window.KeepAwake);   // back to the system's setting
        Assert.Null(CameraController.Instance);
        Assert.Null(SceneFight.MapTemplate);
    }
}
