// Interstitial ads. Before the ads service has started a load or show raises AdLoadError at once.
using Fray.Engine.Diagnostics;

namespace Fray;

/// <summary>
/// Holds one interstitial in an AdSlot and puts the start and unit id checks around it. ShowAd
/// plays the held ad, or loads one and plays it from the success callback; when an ad closes or
/// fails to open, the slot calls LoadInterstitialAd again. AdSdk sets ADUnitId and makes the first
/// load, so InitSDK has to run first.
/// </summary>
public static class AdSdkInter
{
    /// <summary>
    /// With closeRaisesPaidAlways true, closing raises AdPaid without looking at a reward.
    /// </summary>
    static readonly AdSlot Slot = new(LocalAdKind.Interstitial, new AdTexts(
        "InterstitialAd ad failed to load an ad with error adUnitId:",
        "Unexpected error: InterstitialAd load event fired with null ad and null error.", true,
        "InterstitialAd ad loaded with response : ",
        "Interstitial ad paid {0} {1}.", "Interstitial ad recorded an impression.", "Interstitial ad was clicked.",
        "Interstitial ad full screen content opened.", "Interstitial ad full screen content closed.",
        "Interstitial ad failed to open full screen content with error : ", false), closeRaisesPaidAlways: true);

    public static string? ADUnitId { get; set; }

    internal static LocalAd? LoadedAd => Slot.Ad;

    public static bool AdReady() => Slot.Ready;

    public static void ShowAd()
    {
        // Checked before loading because the load's own AdLoadError and the one from AdLoadFailed
        // would make two.
        if (!AdSdk.Inited)
        {
            AdEvents.ToJs(JsAdEvent.AdLoadError);
            return;
        }
        Log.Info("start show InterstitialAd");
        if (Slot.Ready) TryPlayAd();
        else LoadInterstitialAd(TryPlayAd, AdSdk.AdLoadFailed);
    }

    public static void LoadInterstitialAd(Action? onSuccess, Action? onError)
    {
        if (!AdSdk.Inited)
        {
            AdEvents.ToJs(JsAdEvent.AdLoadError);
            AdSlot.Fail(onError);
            return;
        }
        // Drops the held ad even if the unit id then proves empty.
        Slot.Forget();
        if (string.IsNullOrEmpty(ADUnitId))
        {
            Log.Error("LoadInterstitialAd error, adunit is null");
            AdSlot.Fail(onError);
            return;
        }
        Slot.Load(ADUnitId, onSuccess, onError, static () => LoadInterstitialAd(null, null));
    }

    public static void TryPlayAd() => Slot.TryPlay(rewarded: false);

    internal static void Reset()
    {
        ADUnitId = null;
        Slot.Reset();
    }
}
