// Rewarded interstitial ads: loaded like interstitials, closed like rewarded ads (AdPaid only with the reward).
using Fray.Engine.Diagnostics;

namespace Fray;

/// <summary>
/// Keeps one rewarded interstitial in an AdSlot and reports how its show ended to the script UI.
/// ShowAd plays the held ad or loads one first, and the slot reloads after a close or a failed
/// show. AdSdk supplies ADUnitId and the Inited flag that both ShowAd and the load test.
/// </summary>
public static class AdSdkInterReward
{
    static readonly AdSlot Slot = new(LocalAdKind.RewardedInterstitial, new AdTexts(
        "RewardedInterstitialAd ad failed to load an ad with error adUnitId:",
        "Unexpected error: RewardedInterstitialAd load event fired with null ad and null error.", true,
        "RewardedInterstitialAd loaded with response : ",
        "RewardedInterstitialAd ad paid {0} {1}.", "RewardedInterstitialAd ad recorded an impression.", "RewardedInterstitialAd ad was clicked.",
        "RewardedInterstitialAd ad full screen content opened.", "RewardedInterstitialAd ad full screen content closed.",
        "Rewarded ad failed to open full screen content with error : ", true), closeRaisesPaidAlways: false);

    public static string? ADUnitId { get; set; }

    internal static LocalAd? LoadedAd => Slot.Ad;

    public static bool AdReady() => Slot.Ready;

    public static void ShowAd()
    {
        Log.Info("start show ad:" + ADUnitId);
        // Before the start the load's own AdLoadError is the show's end (its error action would raise a second).
        if (!AdSdk.Inited)
        {
            AdEvents.ToJs(JsAdEvent.AdLoadError);
            return;
        }
        if (Slot.Ready) TryPlayAd();
        else LoadRewardedInterstitialAd(TryPlayAd, AdSdk.AdLoadFailed);
    }

    public static void LoadRewardedInterstitialAd(Action? onSuccess, Action? onError)
    {
        // Tested before Forget, so a load refused here leaves the held ad in place.
        if (!AdSdk.Inited)
        {
            AdEvents.ToJs(JsAdEvent.AdLoadError);
            AdSlot.Fail(onError);
            return;
        }
        Slot.Forget();
        if (string.IsNullOrEmpty(ADUnitId))
        {
            Log.Error("LoadRewardedInterstitialAd error, adunit is null");
            AdSlot.Fail(onError);
            return;
        }
        Log.Info("LoadRewardedInterstitialAd.");
        // The reload passes null callbacks: it refills the slot without playing the ad or raising
        // an error event when the load fails.
        Slot.Load(ADUnitId, onSuccess, onError, static () => LoadRewardedInterstitialAd(null, null));
    }

    /// <summary>
    /// True clears EarnReward before the show. The reward callback sets it again, and the close
    /// handler reads it to choose AdPaid or AdClose.
    /// </summary>
    public static void TryPlayAd() => Slot.TryPlay(rewarded: true);

    internal static void Reset()
    {
        ADUnitId = null;
        Slot.Reset();
    }
}
