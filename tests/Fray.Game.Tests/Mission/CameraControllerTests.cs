/*
 * Covers the static side of CameraController, which acts on whichever battle camera is the current
 * Instance, and the aspect correction held by each camera. MainCamera prefers that battle camera
 * and falls back to the SceneMainCamera delegate. Tests either add the controller to a scene
 * object, which registers it, or assign Instance by hand. Dispose clears both statics, since the
 * first test expects to start with neither.
 */
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.Mission;

[Collection(StaticStateCollection.Name)]
public sealed class CameraControllerTests : IDisposable
{
    public void Dispose()
    {
        CameraController.Instance = null;
        CameraController.SceneMainCamera = null;
    }

    [Fact]
    public void MainCameraIsTheBattleCameraElseTheSceneCameraElseNone()
    {
        Assert.Null(CameraController.MainCamera);

        var sceneView = new CameraView(Vector3.One, Vector3.Zero, Vector3.UnitY, 60f);
        CameraController.SceneMainCamera = () => sceneView;
        Assert.Equal(sceneView, CameraController.MainCamera);

        new SceneManager().MakeCurrent();
        var battle = new SceneObject("Battle camera");
        battle.AddComponent<Camera>().FieldOfView = 40f;
        var controller = battle.AddComponent<CameraController>();
        Assert.Same(controller, CameraController.Instance);
        // The scene delegate is still set and would give 60, so 40 proves that the battle camera
        // takes precedence.
        Assert.Equal(40f, CameraController.MainCamera!.Value.FieldOfViewY);
        SceneObject.DestroyImmediate(battle);
        Assert.Null(CameraController.Instance);
    }

    [Fact]
    public void EnableShadowWithoutABattleCameraDoesNothing()
    {
        CameraController.EnableShadow(true);
        var camera = new CameraController();
        CameraController.Instance = camera;
        // The earlier call is not remembered: a camera that appears later starts without shadows.
        Assert.False(camera.ShadowsEnabled);
        CameraController.EnableShadow(true);
        Assert.True(camera.ShadowsEnabled);
    }

    [Theory]
    [InlineData(750, 1000, 0.75f, 0.625f)]   // 3:4 portrait, wider than 9:16: closer camera
    [InlineData(720, 1280, 1f, 1f)]          // exactly 9:16: no correction
    [InlineData(1000, 1000, 1f, 1f)]         // square and wider: no correction
    [InlineData(720, 0, 1f, 1f)]             // no height yet: no correction, no division
    public void ScreensWiderThanNineBySixteenBringTheCameraCloser(int width, int height, float distanceShare, float forwardShare)
    {
        var camera = new CameraController { FinalDistance = 20f, FinalForwardOffset = 4f };
        camera.FixAspect(width, height);
        // For 750 by 1000 the aspect is 0.75 against 0.5625 for 9:16, so the distance share is
        // 0.5625 / 0.75 = 0.75 and 20 becomes 15. The forward offset shrinks by its own share,
        // from 4 to 2.5.
        Assert.Equal(20f * distanceShare, camera.GetFinalDistance(), 4);
        Assert.Equal(4f * forwardShare, camera.GetFinalForwardOffset(), 4);
    }

    [Fact]
    public void InitWithAMissingMissionRowLogsAndKeepsTheTuning()
    {
        CameraController.Init(-424242);   // no battle camera: nothing, not even a log line
        var camera = new CameraController { FinalEulerX = 50f, FinalDistance = 18f, FinalForwardOffset = 2f };
        CameraController.Instance = camera;
        // Capture starts after the first Init call, so the error checked below comes from the call
        // made with a camera present.
        using var log = Log.Capture();
        CameraController.Init(-424242);
        Assert.True(log.Contains(LogLevel.Error, "camera init cant find missionId:-424242"));
        Assert.Equal((50f, 18f, 2f), (camera.FinalEulerX, camera.FinalDistance, camera.FinalForwardOffset));
    }
}
