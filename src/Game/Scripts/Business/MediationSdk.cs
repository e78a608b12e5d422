// The ad-mediation wrapper: the consent step of the ads service, then the mediation service with the app key,
// every network marked not child-directed, and one ad of each format. Events reach the script UI with the ad
// unit's name as payload. Every answer of the service is moved to the main thread before it runs.
using Fray.Engine.Diagnostics;
using Fray.Engine.Tween;

namespace Fray;

/// <summary>
/// Takes ads from consent through to reloading. Init asks for consent, and an answer, good or bad,
/// leads to RealInit, which registers the event handlers, starts LocalMediation and passes the
/// network settings. The completed start loads one ad of each format after a short delay; later
/// loads follow a close or a failed show, since a show uses up its ad. Handlers queue their work
/// through OnMain, and that work tells the scripts through EventToJs. The _inited flag keeps the
/// start, and so the registration, to one until Reset.
/// </summary>
public static class MediationSdk
{
    /// <summary>The network settings, in the order they are passed.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> NetworkSettings =
    [
        new("Mintegral_COPPA", "false"),
        new("AppLovin_AgeRestrictedUser", "false"),
        new("UnityAds_coppa", "false"),
        new("Pangle_COPPA", "0"),
        new("Meta_Mixed_Audience", "false"),
        new("Vungle_coppa", "false"),
    ];

    /// <summary>
    /// Counted from the handling of the completed start, in real seconds.
    /// </summary>
    public const float FirstLoadDelaySeconds = 0.2f;

    /// <summary>The mediation service has been started (set before it answers, never cleared).</summary>
    // Getters over fields: the script binding cannot read a static property with a non-public setter, and must not write one.
    public static bool Inited => _inited;
    static bool _inited;

    internal static void SetInited(bool value) => _inited = value;

    /// <summary>The last pause state handed to the service; null while none was.</summary>
    public static bool? ServicePaused => LocalMediation.ApplicationPaused;

    /// <summary>
    /// Inited turns true only in RealInit, so calls made while consent is pending each send a
    /// request; the check there lets one of them through.
    /// </summary>
    public static void Init()
    {
        if (Inited) return;
        LocalConsent.RequestInfoUpdate(error => MainThreadQueue.Enqueue(() => OnConsentInfoUpdated(error)));
    }

    /// <summary>
    /// A consent error does not stop the ads: failing here skips the form, failing in the form is
    /// only logged, and both go on to RealInit.
    /// </summary>
    static void OnConsentInfoUpdated(string? error)
    {
        if (error is not null)
        {
            Log.Error("MediationSdk OnConsentInfoUpdated error: " + error);
            RealInit();
            return;
        }
        LocalConsent.LoadAndShowFormIfRequired(formError => MainThreadQueue.Enqueue(() =>
        {
            if (formError is not null) Log.Error("MediationSdk consent form error: " + formError);
            RealInit();
        }));
    }

    // Two consent answers (Init called twice before the first came) start the service once.
    internal static void RealInit()
    {
        if (Inited) return;
        // Set before any call to the service, so a start that never answers still counts as
        // started and a later Init does nothing.
        _inited = true;
        LocalMediation.ValidateIntegration();
        Log.Info("MediationSdk engine version: " + LocalMediation.EngineVersion);
        // Handlers before the start: a service that answers on its own thread may complete before the next line.
        RegisterEventHandlers();
        LocalMediation.Init(ServiceSettings.Current.MediationAppKey);
        // LocalMediation appends each pair, so the list there keeps this order.
        foreach (var (key, value) in NetworkSettings) LocalMediation.SetMetaData(key, value);
    }

    /// <summary>
    /// The service raises its events on its own thread; handlers only capture the arguments there
    /// and leave the rest to the queued action.
    /// </summary>
    static void OnMain(Action action) => MainThreadQueue.Enqueue(action);

    /// <summary>
    /// Handlers are added, not replaced, so this must run once per start; Reset clears them before
    /// another.
    /// </summary>
    static void RegisterEventHandlers()
    {
        LocalMediation.SdkInitializationCompleted += () => OnMain(SdkInitializationCompletedEvent);
        LocalMediation.ImpressionDataReady += data => OnMain(() => ImpressionDataReadyEvent(data));

        LocalMediation.RewardedVideoOpened += info => OnMain(() =>
        {
            EventToJs(JsAdEvent.AdFullScreenContentOpened, info.AdUnit);
            Log.Info("MediationSdk rewarded video opened: " + info.AdUnit);
        });
        // The show emptied the slot, so the next video is requested here and is available only
        // once that load answers. Clearing the pause flag affects the next show alone; the time
        // scale is restored by the page's own closing.
        LocalMediation.RewardedVideoClosed += info => OnMain(() =>
        {
            EventToJs(JsAdEvent.AdFullScreenContentClosed, info.AdUnit);
            LocalMediation.SetPauseGame(false);
            LoadRewardVideo();
        });
        LocalMediation.RewardedVideoAvailable += info => OnMain(() => Log.Info("MediationSdk rewarded video available: " + info.AdUnit));
        LocalMediation.RewardedVideoUnavailable += () => OnMain(() => Log.Info("MediationSdk rewarded video unavailable"));
        // A failed show has also taken the ad out of its slot, so it loads again just as a close
        // does.
        LocalMediation.RewardedVideoShowFailed += (error, info) => OnMain(() =>
        {
            EventToJs(JsAdEvent.AdFullScreenContentFailed, info.AdUnit);
            LocalMediation.SetPauseGame(false);
            LoadRewardVideo();
            Log.Warning("MediationSdk rewarded video show failed: " + error);
        });
        // Scripts learn of the reward as AdPaid with the ad unit; the placement goes only to the
        // log.
        LocalMediation.RewardedVideoRewarded += (placement, info) => OnMain(() =>
        {
            EventToJs(JsAdEvent.AdPaid, info.AdUnit);
            Log.Info("MediationSdk rewarded video rewarded, placement: " + placement);
        });
        LocalMediation.RewardedVideoClicked += (_, info) => OnMain(() => EventToJs(JsAdEvent.AdClicked, info.AdUnit));

        LocalMediation.InterstitialReady += info => OnMain(() => Log.Info("MediationSdk interstitial ready: " + info.AdUnit));
        // A failed load has no ad information, hence the empty unit. It does not load again: with
        // the service set to fail, each failure would at once ask for the next.
        LocalMediation.InterstitialLoadFailed += error => OnMain(() =>
        {
            EventToJs(JsAdEvent.AdFullScreenContentFailed, "");
            LocalMediation.SetPauseGame(false);
            Log.Warning("MediationSdk interstitial load failed: " + error);
        });
        LocalMediation.InterstitialOpened += info => OnMain(() =>
        {
            EventToJs(JsAdEvent.AdFullScreenContentOpened, info.AdUnit);
            Log.Info("MediationSdk interstitial opened: " + info.AdUnit);
        });
        LocalMediation.InterstitialClicked += info => OnMain(() =>
        {
            EventToJs(JsAdEvent.AdClicked, info.AdUnit);
            Log.Info("MediationSdk interstitial clicked: " + info.AdUnit);
        });
        // Raised together with the opening, so scripts get AdFullScreenContentOpened and then
        // AdPaid while the ad is still on screen.
        LocalMediation.InterstitialShowSucceeded += info => OnMain(() =>
        {
            EventToJs(JsAdEvent.AdPaid, info.AdUnit);
            Log.Info("MediationSdk interstitial show succeeded: " + info.AdUnit);
        });
        LocalMediation.InterstitialShowFailed += (error, info) => OnMain(() =>
        {
            EventToJs(JsAdEvent.AdFullScreenContentFailed, info.AdUnit);
            LocalMediation.SetPauseGame(false);
            LoadInterstitial();
            Log.Warning("MediationSdk interstitial show failed: " + error);
        });
        // The closing event goes out before AdPaid. An interstitial opened and closed thus sends
        // Opened, AdPaid, Closed, AdPaid, so script code must not count AdPaid as one per ad.
        LocalMediation.InterstitialClosed += info => OnMain(() =>
        {
            EventToJs(JsAdEvent.AdFullScreenContentClosed, info.AdUnit);
            EventToJs(JsAdEvent.AdPaid, info.AdUnit);
            LocalMediation.SetPauseGame(false);
            LoadInterstitial();
            Log.Info("MediationSdk interstitial closed: " + info.AdUnit);
        });
    }

    static void SdkInitializationCompletedEvent()
    {
        Log.Info("MediationSdk initialisation completed");
        // Ignoring the time scale lets the first loads happen even while the game stands at scale
        // 0.
        Tweens.DelayedCall(FirstLoadDelaySeconds, static () =>
        {
            LoadRewardVideo();
            LoadInterstitial();
        }, ignoreTimeScale: true);
    }

    static void ImpressionDataReadyEvent(string data) => Log.Info("MediationSdk impression data: " + data);

    /// <summary>
    /// Pause changes before the start are dropped, not kept for later, so ServicePaused stays null
    /// until one arrives after it.
    /// </summary>
    public static void OnApplicationPause(bool isPaused)
    {
        if (!Inited) return;
        LocalMediation.OnApplicationPause(isPaused);
    }

    /// <summary>
    /// False from the moment a show takes the ad until the load that follows has answered.
    /// </summary>
    public static bool InterAdReady() => LocalMediation.IsInterstitialReady();

    public static void LoadRewardVideo() => LocalMediation.LoadRewardedVideo();

    public static void LoadInterstitial() => LocalMediation.LoadInterstitial();

    public static void ShowRewardedVideo()
    {
        Log.Info("MediationSdk ShowRewardedVideo");
        // Without a ready video the script gets AdLoadError with an empty unit, and no load is
        // started here.
        if (!LocalMediation.IsRewardedVideoAvailable())
        {
            EventToJs(JsAdEvent.AdLoadError, "");
            return;
        }
        // Must come before the show, which reads the flag once as it begins; set afterwards, it
        // would leave the game running behind the ad.
        LocalMediation.SetPauseGame(true);
        LocalMediation.ShowRewardedVideo();
    }

    public static void ShowInterstitial()
    {
        Log.Info("MediationSdk ShowInterstitial");
        if (!LocalMediation.IsInterstitialReady())
        {
            EventToJs(JsAdEvent.AdLoadError, "");
            return;
        }
        // The same order as for the rewarded video: the flag first, then the show that reads it.
        LocalMediation.SetPauseGame(true);
        LocalMediation.ShowInterstitial();
    }

    static void EventToJs(JsAdEvent e, string adUnitId) => AdEvents.ToJs(e, adUnitId);

    internal static void Reset()
    {
        // Both halves go together: clearing the flag allows a new RealInit, and the service's
        // Reset removes the handlers that it will register again.
        _inited = false;
        LocalMediation.Reset();
    }
}
