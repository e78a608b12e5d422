/*
 * Checks that assigning a static XGameSetting property takes effect during the assignment: volume
 * changes raise events, the frame-rate switch updates DeviceFacts, and the shadow switch reaches
 * the current battle camera. The last test covers platform start-up on a desktop. The settings and
 * camera hooks are static, so Dispose puts them back after each test.
 */
using Fray.Engine.Device;

namespace Fray.Game.Tests.Game;

[Collection(StaticStateCollection.Name)]
public sealed class XGameSettingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so this runs even when
    /// an assertion fails.
    /// </summary>
    public void Dispose()
    {
        CameraController.Instance = null;
        CameraController.SceneMainCamera = null;
        XGameSetting.Shadow = false;
        XGameSetting.Fps30 = false;
    }

    [Fact]
    public void SettingsThatActAtOnceReachThePlatform()
    {
        float? effect = null, music = null;
        void OnEffect(float v) => effect = v;
        void OnMusic(float v) => music = v;
        XGameSetting.AudioVolumeChanged += OnEffect;
        XGameSetting.MusicVolumeChanged += OnMusic;
        try
        {
            XGameSetting.AudioVolume = 0.25f;
            XGameSetting.MusicVolume = 0.5f;
        }
        finally
        {
            // The events are static, so handlers left attached would still run when a later test
            // changes a volume.
            XGameSetting.AudioVolumeChanged -= OnEffect;
            XGameSetting.MusicVolumeChanged -= OnMusic;
        }
        Assert.Equal(0.25f, effect);
        Assert.Equal(0.5f, music);

        XGameSetting.Fps30 = true;
        Assert.Equal(30, DeviceFacts.TargetFrameRate);
        XGameSetting.Fps30 = false;
        Assert.Equal(60, DeviceFacts.TargetFrameRate);
    }

    [Fact]
    public void ShadowSwitchesTheBattleCameraOnlyWhileOneExists()
    {
        XGameSetting.Shadow = true;   // no battle camera: only stored
        Assert.True(XGameSetting.Shadow);

        var camera = new CameraController();
        CameraController.Instance = camera;
        XGameSetting.Shadow = true;
        Assert.True(camera.ShadowsEnabled);
        XGameSetting.Shadow = false;
        Assert.False(camera.ShadowsEnabled);
    }

    [Fact]
    public void InitReportsTheDesktopPlatform()
    {
        XPlatform.Init();
        Assert.Equal(EPlatform.Standalone, XPlatform.Platform);
        Assert.False(XPlatform.IsMobile);
        Assert.Equal("Standalone", XPlatform.GetPlatform());
        Assert.Equal(60, DeviceFacts.TargetFrameRate);
    }
}
