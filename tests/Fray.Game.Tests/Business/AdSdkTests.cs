using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Business;

// The ads wrappers over their stand-in: what reaches the scripts, in order, for each way an ad ends.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class AdSdkTests : IDisposable
{
    readonly EPlatform _platform = XPlatform.Platform;
    readonly ServiceWorld _world;

    public AdSdkTests()
    {
        _world = new ServiceWorld();
        XPlatform.Platform = EPlatform.Android;
    }

    public void Dispose()
    {
        XPlatform.Platform = _platform;
        _world.Dispose();
    }

    // Started, and the three first loads (a second after the start) answered.
    void Start()
    {
        AdSdk.InitSDK();
        _world.Settle();
        _world.Wait(1.25f);
        _world.Settle();
        Assert.Equal(["AdInitOver"], _world.Events);
        _world.Events.Clear();
    }

    static AdPage ShownPage() => Assert.IsType<AdPage>(ServiceScreen.Top);

    public enum Format { Rewarded, Interstitial, RewardedInterstitial }

    static void Show(Format format)
    {
        switch (format)
        {
            case Format.Rewarded: AdSdk.ShowAd(); break;
            case Format.Interstitial: AdSdkInter.ShowAd(); break;
            default: AdSdkInterReward.ShowAd(); break;
        }
    }

    static LocalAd? Loaded(Format format) => format switch
    {
        Format.Rewarded => AdSdk.LoadedAd,
        Format.Interstitial => AdSdkInter.LoadedAd,
        _ => AdSdkInterReward.LoadedAd,
    };

    [Theory]
    [InlineData(Format.Rewarded, true, "AdPaid")]
    [InlineData(Format.Rewarded, false, "AdClose")]          // skipped before the reward
    [InlineData(Format.RewardedInterstitial, true, "AdPaid")]
    [InlineData(Format.RewardedInterstitial, false, "AdClose")]
    [InlineData(Format.Interstitial, false, "AdPaid")]       // an interstitial closed always pays
    public void AClosedAdEndsWithPaidOrCloseAndTheNextOneIsLoaded(Format format, bool watched, string last)
    {
        Start();
        var first = Loaded(format);
        Assert.NotNull(first);
        Show(format);
        var page = ShownPage();
        _world.Settle();
        if (watched) page.Watch();
        _world.Settle();
        page.Close();
        _world.Settle();

        Assert.Equal(["AdFullScreenContentOpened", "AdImpressionRecorded", "AdFullScreenContentClosed", last], _world.Events);
        Assert.NotNull(Loaded(format));
        Assert.NotSame(first, Loaded(format));
        Assert.Null(ServiceScreen.Top);
    }

    [Fact]
    public void WaitingOutTheCountdownGrantsTheRewardAndAClickIsRaised()
    {
        _world.Settings.RewardSeconds = 1f;
        Start();
        AdSdk.ShowAd();
        var page = ShownPage();
        page.Click();
        _world.Wait(1.25f);
        Assert.True(page.Rewarded);
        page.Close();
        _world.Settle();
        Assert.Equal(["AdFullScreenContentOpened", "AdImpressionRecorded", "AdClicked", "AdFullScreenContentClosed", "AdPaid"], _world.Events);
    }

    // Every show ends in an event the script UI waits for: before the start, each format's show and load says
    // AdLoadError (the rewarded one through its error action, after its log) and shows nothing.
    [Fact]
    public void BeforeTheStartEveryShowAndLoadEndsInLoadErrorAndItsErrorAction()
    {
        using var log = Log.Capture();
        AdSdk.ShowAd();
        _world.Settle();
        Assert.True(log.Contains(LogLevel.Error, "load rewardad error, not inited"));
        Assert.True(log.Contains(LogLevel.Warning, "Load ad error"));
        Assert.Equal(["AdLoadError"], _world.Events);
        Assert.Null(ServiceScreen.Top);

        _world.Events.Clear();
        AdSdkInter.ShowAd();
        AdSdkInterReward.ShowAd();
        _world.Settle();
        Assert.Equal(["AdLoadError", "AdLoadError"], _world.Events);

        var failed = new List<string>();
        AdSdk.LoadRewardedAd(() => failed.Add("rewarded loaded"), () => failed.Add("rewarded"));
        AdSdkInter.LoadInterstitialAd(null, () => failed.Add("interstitial"));
        AdSdkInterReward.LoadRewardedInterstitialAd(null, () => failed.Add("rewarded interstitial"));
        _world.Settle();
        Assert.Equal(["rewarded", "interstitial", "rewarded interstitial"], failed);
    }

    // An ads service that never answers: the load fails after the time-out, so the show's AdLoadError comes; the
    // answer that comes late after all is kept for the next show without calling the given-up callbacks again.
    [Fact]
    public void ALoadTheServiceNeverAnswersFailsAfterItsTimeOut()
    {
        Start();
        AdSdk.ShowAd();
        var page = ShownPage();
        page.Watch();
        page.Close();
        _world.Settle();
        _world.Events.Clear();
        LocalService.HoldAnswers = true;
        using var log = Log.Capture();
        var ends = new List<string>();
        AdSdk.LoadRewardedAd(() => ends.Add("loaded"), () => ends.Add("failed"));
        _world.Wait(AdSlot.LoadTimeoutSeconds - 1f);
        Assert.Empty(ends);
        _world.Wait(1.5f);
        Assert.Equal(["failed"], ends);
        Assert.True(log.Contains(LogLevel.Warning, "Rewarded ad failed to load an ad with error adUnitId:" + AdSdk.ADUnitId + " error: no answer within 7 s"));

        LocalService.HoldAnswers = false;
        LocalService.ReleaseHeld();
        _world.Settle();
        Assert.Equal(["failed"], ends);
        Assert.NotNull(AdSdk.LoadedAd);
    }

    // A loaded ad already shown (its reload not answered yet) cannot be shown again: the show loads a new one.
    [Fact]
    public void AShowWhileTheLoadedAdCannotBeShownLoadsANewOne()
    {
        Start();
        LocalService.HoldAnswers = true;
        AdSdk.ShowAd();
        var first = ShownPage();
        first.Close();
        LocalService.HoldAnswers = false;
        AdSdk.ShowAd();
        LocalService.ReleaseHeld();
        _world.Settle();
        Assert.IsType<AdPage>(ServiceScreen.Top);
        Assert.NotSame(first, ServiceScreen.Top);
    }

    [Fact]
    public void AShowThatFailsRaisesFailedAndLoadsAgainAndAFailedLoadReachesTheShowsErrorAction()
    {
        Start();
        var ads = _world.Behaviour(ServiceSettings.Ads);
        ads.Mode = ServiceAnswerMode.Fail;
        using var log = Log.Capture();
        AdSdk.ShowAd();
        _world.Settle();
        Assert.Equal(["AdFullScreenContentFailed"], _world.Events);
        Assert.True(log.Contains(LogLevel.Error, "Rewarded ad failed to open full screen content with error : "));
        // The reload after the failure ran (and failed too, the service still failing): nothing is loaded.
        Assert.True(log.Contains(LogLevel.Warning, "Rewarded ad failed to load an ad with error adUnitId:" + AdSdk.ADUnitId + " error: "));
        Assert.True(log.Contains(LogLevel.Warning, "load ad超过最大尝试次数, 取消"));
        Assert.Null(AdSdk.LoadedAd);

        // With no ad loaded a show loads first; its failure is the show's AdLoadError.
        AdSdk.ShowAd();
        _world.Settle();
        Assert.Equal(["AdFullScreenContentFailed", "AdLoadError"], _world.Events);
        Assert.True(log.Contains(LogLevel.Warning, "Load ad error"));

        ads.Mode = ServiceAnswerMode.Answer;
        AdSdk.ShowAd();
        _world.Settle();
        Assert.IsType<AdPage>(ServiceScreen.Top);
    }

    [Fact]
    public void InitTwiceBeforeTheAnswerRunsTheConsentStepTwiceAndAfterItOnlySetsTheUnitIds()
    {
        LocalService.HoldAnswers = true;
        using var log = Log.Capture();
        AdSdk.InitSDK();
        AdSdk.InitSDK();
        Assert.Equal(2, log.Entries.Count(e => e.Message == "AdSdk init start"));
        LocalService.HoldAnswers = false;
        LocalService.ReleaseHeld();
        _world.Settle(8);
        Assert.True(AdSdk.Inited);
        Assert.Contains("AdInitOver", _world.Events);

        AdSdk.ADUnitId = "changed";
        AdSdk.InitSDK();
        _world.Settle();
        Assert.Equal(2, log.Entries.Count(e => e.Message == "AdSdk init start"));
        Assert.Equal(ServiceSettings.Current.Android.Rewarded, AdSdk.ADUnitId);
    }

    [Fact]
    public void TheConsentFormWaitsForTheChoiceAndAConsentErrorStillStartsTheAds()
    {
        _world.Settings.ConsentRequired = true;
        AdSdk.InitSDK();
        _world.Settle();
        var form = Assert.IsType<ConsentPage>(ServiceScreen.Top);
        Assert.False(AdSdk.Inited);
        form.Choose(false);
        _world.Settle();
        Assert.True(AdSdk.Inited);
        Assert.Equal("denied", LocalConsent.StoredChoice);
        Assert.False(LocalConsent.FormRequired);   // asked once

        AdSdk.Reset();
        _world.Behaviour(ServiceSettings.Consent).Mode = ServiceAnswerMode.Fail;
        using var log = Log.Capture();
        AdSdk.InitSDK();
        _world.Settle();
        Assert.True(AdSdk.Inited);
        Assert.True(log.Contains(LogLevel.Error, "OnConsentInfoUpdated error1, info:"));
        Assert.Contains(ServiceLog.Read(ServiceLog.CrashFile), r => ((string?)r["text"])?.StartsWith("OnConsentInfoUpdated error1", StringComparison.Ordinal) == true);
    }

    // By default the desktop's rewarded unit is "error" and the other formats have none: each logs that at its first load.
    [Fact]
    public void TheDesktopsDefaultUnitsAreTheRewardedErrorAndNoOthers()
    {
        XPlatform.Platform = EPlatform.Standalone;
        using var log = Log.Capture();
        Start();
        Assert.Equal(("error", "", "", ""), (AdSdk.ADUnitId, AdSdkInterReward.ADUnitId, AdSdkInter.ADUnitId, AdSdkBanner.ADUnitId));
        Assert.NotNull(AdSdk.LoadedAd);
        Assert.Null(AdSdkInterReward.LoadedAd);
        Assert.Null(AdSdkInter.LoadedAd);
        Assert.Equal(["LoadRewardedInterstitialAd error, adunit is null", "LoadInterstitialAd error, adunit is null"],
            log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    // The settings file may give the desktop its four unit ids; a format left without one there logs that it has none
    // when its first load comes, and the others load.
    [Fact]
    public void TheDesktopTakesItsOwnUnitIdsAndAMissingOneIsLoggedAtItsLoad()
    {
        _world.Settings.Desktop = new AdUnitIds
        {
            Rewarded = "ca-app-pub-0000000000000000/3000000001", RewardedInterstitial = "ca-app-pub-0000000000000000/3000000002",
            Interstitial = "ca-app-pub-0000000000000000/3000000003", Banner = "ca-app-pub-0000000000000000/3000000004",
        };
        XPlatform.Platform = EPlatform.Standalone;
        _world.Settings.Desktop.Interstitial = "";
        using var log = Log.Capture();
        Start();
        Assert.Equal(_world.Settings.Desktop.Rewarded, AdSdk.ADUnitId);
        Assert.Equal(_world.Settings.Desktop.RewardedInterstitial, AdSdkInterReward.ADUnitId);
        Assert.Equal(_world.Settings.Desktop.Banner, AdSdkBanner.ADUnitId);
        Assert.NotNull(AdSdk.LoadedAd);
        Assert.NotNull(AdSdkInterReward.LoadedAd);
        Assert.Null(AdSdkInter.LoadedAd);
        Assert.Equal(["LoadInterstitialAd error, adunit is null"], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void TheBannerViewIsCreatedOnceLoadedAndDestroyed()
    {
        AdSdkBanner.ADUnitId = "ca-app-pub-0000000000000000/1000000004";
        AdSdkBanner.LoadAd();
        var view = AdSdkBanner.View;
        Assert.NotNull(view);
        _world.Settle();
        Assert.True(view!.Loaded);
        AdSdkBanner.LoadAd();
        Assert.Same(view, AdSdkBanner.View);
        AdSdkBanner.CreateBannerView();
        Assert.True(view.Destroyed);
        AdSdkBanner.DestroyAd();
        Assert.Null(AdSdkBanner.View);
    }
}
