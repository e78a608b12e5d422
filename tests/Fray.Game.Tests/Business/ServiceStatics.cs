namespace Fray.Game.Tests.Business;

/// <summary>Puts the service wrappers and their stand-ins back to their state before launch.</summary>
static class ServiceStatics
{
    public static void Reset()
    {
        LocalService.Reset();
        AdSdk.Reset();
        AdSdkInter.Reset();
        AdSdkInterReward.Reset();
        AdSdkBanner.Reset();
        MediationSdk.Reset();
        AndroidGameServices.Reset();
        AppleGameCenter.Reset();
        AnalyticsSdk.Reset();
        ServiceScreen.Reset();
        ServiceSettings.Current = new ServiceSettings();
    }

    /// <summary>
    /// Settings for a game played headless from launch: the cloud saves answer within the frame (simulated faster
    /// than real time, a real delay outlasts their time-out); no consent form, which opens when the service thread
    /// answers, at no fixed frame, and then takes the input meant for the screens under it; and ad units of its own,
    /// so the ads that load once no form stands in their way do not log the desktop's missing units.
    /// </summary>
    public static ServiceSettings PlayedFromLaunch() => new()
    {
        ConsentRequired = false,
        Desktop = new AdUnitIds { Rewarded = "test-rewarded", RewardedInterstitial = "test-rewarded-interstitial", Interstitial = "test-interstitial", Banner = "test-banner" },
        Services = { [ServiceSettings.GameServices] = new ServiceBehaviour { DelaySeconds = 0 } },
    };
}
