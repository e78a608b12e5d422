/*
 * Takes MediationSdk through start, load, show and close, and compares the raised events with
 * exact lists, so order and repeats both count. Start brings the wrapper to the point where ads
 * are loaded; tests that skip it see how it behaves with nothing available. An event is written as
 * its name, a colon and the ad unit, and the unit is empty when there is no ad to name.
 */
namespace Fray.Game.Tests.Business;

// The mediation wrapper over its stand-in: events carry the ad unit, a completed interstitial pays twice.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class MediationSdkTests : IDisposable
{
    readonly ServiceWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The first Settle completes the start, the wait of 0.5 s passes the 0.2 s delay, and the
    /// second Settle lets the loads answer. Without that last part a show could find no ad.
    /// </summary>
    void Start()
    {
        MediationSdk.Init();
        _world.Settle();
        _world.Wait(0.5f);   // the first loads come 0.2 s after the start completes
        _world.Settle();
        Assert.True(MediationSdk.InterAdReady());
    }

    [Fact]
    public void StartPassesTheAppKeyAndTheNetworkSettingsInOrderOnce()
    {
        MediationSdk.Init();
        MediationSdk.Init();   // before the consent answer: the service still starts once
        _world.Settle();
        Assert.Equal(ServiceSettings.Current.MediationAppKey, LocalMediation.AppKey);
        // The whole key list is compared, so settings passed a second time would fail the test as
        // well as a changed order.
        Assert.Equal(["Mintegral_COPPA", "AppLovin_AgeRestrictedUser", "UnityAds_coppa", "Pangle_COPPA", "Meta_Mixed_Audience", "Vungle_coppa"],
            LocalMediation.NetworkSettings.Select(p => p.Key));
        // Index 3 is Pangle_COPPA in the order above.
        Assert.Equal("0", LocalMediation.NetworkSettings[3].Value);
    }

    [Fact]
    public void ACompletedInterstitialRaisesAdPaidTwiceAndUnpausesTheGameAtTheClose()
    {
        Start();
        MediationSdk.ShowInterstitial();
        // The pause is in place as soon as the show returns, before any Settle, and the time scale
        // of the scenes drops to 0 with it.
        Assert.True(LocalMediation.PauseGame);
        Assert.Equal(0f, _world.Host.Scenes.TimeScale);
        var page = Assert.IsType<AdPage>(ServiceScreen.Top);
        _world.Settle();
        page.Close();
        _world.Settle();

        const string unit = LocalMediation.InterstitialUnit;
        // One AdPaid comes before the close and one after it, without Watch being called, so
        // whoever counts these events gets two for one ad.
        Assert.Equal([$"AdFullScreenContentOpened:{unit}", $"AdPaid:{unit}", $"AdFullScreenContentClosed:{unit}", $"AdPaid:{unit}"], _world.Events);
        Assert.False(LocalMediation.PauseGame);
        Assert.Equal(1f, _world.Host.Scenes.TimeScale);
        Assert.True(MediationSdk.InterAdReady());   // the next one was loaded
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewardedVideoPaysOnlyWhenTheRewardIsGranted(bool watched)
    {
        Start();
        MediationSdk.ShowRewardedVideo();
        var page = Assert.IsType<AdPage>(ServiceScreen.Top);
        // Watch grants the reward, which adds the single AdPaid ahead of the close event; closing
        // without it leaves only opened and closed.
        if (watched) page.Watch();
        page.Close();
        _world.Settle();
        const string unit = LocalMediation.RewardedVideoUnit;
        string[] expected = watched
            ? [$"AdFullScreenContentOpened:{unit}", $"AdPaid:{unit}", $"AdFullScreenContentClosed:{unit}"]
            : [$"AdFullScreenContentOpened:{unit}", $"AdFullScreenContentClosed:{unit}"];
        Assert.Equal(expected, _world.Events);
        Assert.False(LocalMediation.PauseGame);
    }

    [Fact]
    public void ShowingWithNothingAvailableRaisesLoadErrorWithAnEmptyUnitAndDoesNotPause()
    {
        // Start is left out on purpose, so neither format has an ad loaded.
        MediationSdk.ShowRewardedVideo();
        MediationSdk.ShowInterstitial();
        _world.Settle();
        Assert.Equal(["AdLoadError:", "AdLoadError:"], _world.Events);
        Assert.False(LocalMediation.PauseGame);
        Assert.Null(ServiceScreen.Top);
    }

    [Fact]
    public void AFailedInterstitialLoadRaisesFailedWithAnEmptyUnitAndIsNotRetried()
    {
        // Set before the load is requested, so that the request meets a failing service.
        _world.Behaviour(ServiceSettings.Mediation).Mode = ServiceAnswerMode.Fail;
        MediationSdk.RealInit();
        MediationSdk.LoadInterstitial();
        _world.Settle();
        Assert.Equal(["AdFullScreenContentFailed:"], _world.Events);
        // A further second without a second event shows that no retry was made in that time.
        _world.Wait(1f);
        Assert.Single(_world.Events);
    }

    [Fact]
    public void ThePauseStateReachesTheServiceOnlyOnceStarted()
    {
        MediationSdk.OnApplicationPause(true);
        // Null means the service was never told, which differs from having been told false.
        Assert.Null(LocalMediation.ApplicationPaused);
        Start();
        MediationSdk.OnApplicationPause(true);
        Assert.True(LocalMediation.ApplicationPaused);
    }
}
