// Rewarded ads, and the start of the whole ads layer: the consent step first (the service starts whatever its
// outcome), then the ads service, then the first loads of the three full-screen formats a second later.
// The script UI calls these on the main thread; the service's answers are moved there before they run.
using Fray.Engine.Diagnostics;

namespace Fray;

public static class AdSdk
{
    static readonly AdSlot Slot = new(LocalAdKind.Rewarded, new AdTexts(
        "Rewarded ad failed to load an ad with error adUnitId:",
        "Unexpected error: Rewarded load event fired with null ad and null error.", false,
        "Rewarded ad loaded with response : ",
        "Rewarded ad paid {0} {1}.", "Rewarded ad recorded an impression.", "Rewarded ad was clicked.",
        "Rewarded ad full screen content opened.", "Rewarded ad full screen content closed.",
        "Rewarded ad failed to open full screen content with error : ", true), closeRaisesPaidAlways: false);

    /// <summary>The ads service has finished its start; shared by the three full-screen formats.</summary>
    // Getters over fields: the script binding cannot read a static property with a non-public setter, and must not write one.
    public static bool Inited => _inited;
    static bool _inited;

    public static string? ADUnitId { get; set; }

    internal static LocalAd? LoadedAd => Slot.Ad;
    internal static bool EarnReward => Slot.EarnReward;

    public static void InitSDK()
    {
        SetUnitIds();
        if (Inited) return;
        Log.Info("AdSdk init start");
        LocalConsent.RequestInfoUpdate(error => MainThreadQueue.Enqueue(() => OnConsentInfoUpdated(error)));
    }

    // The unit ids of this platform; the desktop (every other platform) takes the settings' desktop entry, by
    // default only the rewarded unit "error".
    static void SetUnitIds()
    {
        var settings = ServiceSettings.Current;
        var units = XPlatform.Platform switch
        {
            EPlatform.Android => settings.Android,
            EPlatform.Ios => settings.Ios,
            _ => settings.Desktop,
        };
        ADUnitId = units.Rewarded;
        AdSdkInterReward.ADUnitId = units.RewardedInterstitial;
        AdSdkInter.ADUnitId = units.Interstitial;
        AdSdkBanner.ADUnitId = units.Banner;
    }

    internal static void OnConsentInfoUpdated(string? error)
    {
        if (error is not null)
        {
            Dbg.LogError("OnConsentInfoUpdated error1, info:" + error);
            RealInit();
            return;
        }
        try
        {
            LocalConsent.LoadAndShowFormIfRequired(formError => MainThreadQueue.Enqueue(() =>
            {
                if (formError is not null) Dbg.LogError("OnConsentInfoUpdated error2, info:" + formError);
                RealInit();
            }));
        }
        catch (Exception e)
        {
            Dbg.LogError("OnConsentInfoUpdated exception, info:" + e);
            RealInit();
        }
    }

    internal static void RealInit() => LocalAds.Initialize(status => MainThreadQueue.Enqueue(() =>
    {
        var ready = true;
        foreach (var adapter in status)
        {
            Log.Info("ads adapter " + adapter.Name + ": " + (adapter.Ready ? "ready" : "not ready"));
            ready &= adapter.Ready;
        }
        Log.Info("ads initialisation " + (ready ? "complete" : "complete, not every adapter is ready"));
        _inited = true;
        AdEvents.ToJs(JsAdEvent.AdInitOver);
        MainThreadQueue.Enqueue(static () =>
        {
            LoadRewardedAd(null, null);
            AdSdkInterReward.LoadRewardedInterstitialAd(null, null);
            AdSdkInter.LoadInterstitialAd(null, null);
        }, 1.0f);
    }));

    // A loaded ad that can no longer be shown (already shown, its reload not yet answered) is loaded anew rather
    // than left to do nothing: a show always ends in an event the script UI waits for.
    public static void ShowAd()
    {
        if (Slot.Ready) TryPlayAd();
        else LoadRewardedAd(TryPlayAd, AdLoadFailed);
    }

    internal static void AdLoadFailed()
    {
        Log.Warning("Load ad error");
        AdEvents.ToJs(JsAdEvent.AdLoadError);
    }

    public static void LoadRewardedAd(Action? onSuccess, Action? onError)
    {
        Slot.Forget();
        // A load that cannot start still ends in its error action, so a show that asked for it is not left waiting
        // (before the consent step and the start have answered, a revive offer would wait for ever).
        if (!Inited)
        {
            Log.Error("load rewardad error, not inited");
            AdSlot.Fail(onError);
            return;
        }
        if (string.IsNullOrEmpty(ADUnitId))
        {
            Log.Error("load rewardad error, adunit is null");
            AdSlot.Fail(onError);
            return;
        }
        Log.Info("Loading the rewarded ad.");
        Slot.Load(ADUnitId, onSuccess, onError, static () => LoadRewardedAd(null, null));
    }

    public static void TryPlayAd() => Slot.TryPlay(rewarded: true);

    public static void OnIosPlay() { }

    public static void OnIosEnd() { }

    internal static void Reset()
    {
        _inited = false;
        ADUnitId = null;
        Slot.Reset();
    }
}
