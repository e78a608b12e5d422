using System.Numerics;
using Fray.Engine.Backend;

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

        var battleView = sceneView with { FieldOfViewY = 40f };
        CameraController.Instance = new CameraController { Camera = battleView };
        Assert.Equal(battleView, CameraController.MainCamera);
    }

    [Fact]
    public void EnableShadowWithoutABattleCameraDoesNothing()
    {
        CameraController.EnableShadow(true);
        var camera = new CameraController();
        CameraController.Instance = camera;
        Assert.False(camera.ShadowsEnabled);
        CameraController.EnableShadow(true);
        Assert.True(camera.ShadowsEnabled);
    }
}
