// The stand-in of the ad-mediation service: its start with the app key, network settings, one rewarded video
// and one interstitial at a time, shows through the service screen, and the service's events, all raised on
// the service thread. While an ad shows with the pause-the-game option on, the game's time scale is 0.
using Fray.Engine.Scene;

namespace Fray;

/// <summary>The ad information that comes with a mediation event.</summary>
public sealed record MediationAdInfo(string AdUnit);

/// <summary>
/// Holds at most one loaded rewarded video and one loaded interstitial, and turns their callbacks
/// into static events. A load queues its answer through LocalService; when that runs, it fills the
/// slot and raises the ready event, or raises the failure event if the service is set to fail. A
/// show empties the slot, wires the ad's callbacks to the events and passes the ad to Show, so
/// another show needs another load. An event raised with no handler attached is lost, so handlers
/// go on before Init. Gate guards the slots and the settings list.
/// </summary>
public static class LocalMediation
{
    /// <summary>
    /// The unit names travel in MediationAdInfo and end up as the payload of the script events, so
    /// changing one changes what scripts receive.
    /// </summary>
    public const string RewardedVideoUnit = "RewardedVideo";
    public const string InterstitialUnit = "Interstitial";

    static readonly object Gate = new();
    static readonly List<KeyValuePair<string, string>> MetaData = [];
    /// <summary>
    /// Null until a load answers, and again from the moment a show takes the ad.
    /// </summary>
    static LocalAd? _video;
    static LocalAd? _interstitial;
    /// <summary>
    /// Read and written without Gate, hence volatile.
    /// </summary>
    static volatile bool _pauseGame;

    public static string? AppKey { get; private set; }
    public static bool? ApplicationPaused { get; private set; }
    public static bool PauseGame => _pauseGame;

    /// <summary>
    /// Returns a copy made under the lock, so a caller can walk it while SetMetaData adds more.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> NetworkSettings
    {
        get { lock (Gate) return [.. MetaData]; }
    }

    // The service's events (service thread).
    public static event Action? SdkInitializationCompleted;
    public static event Action<string>? ImpressionDataReady;
    public static event Action<MediationAdInfo>? RewardedVideoOpened, RewardedVideoClosed, RewardedVideoAvailable;
    public static event Action? RewardedVideoUnavailable;
    public static event Action<string, MediationAdInfo>? RewardedVideoShowFailed, RewardedVideoRewarded, RewardedVideoClicked;
    public static event Action<MediationAdInfo>? InterstitialReady, InterstitialOpened, InterstitialClicked, InterstitialShowSucceeded, InterstitialClosed;
    public static event Action<string>? InterstitialLoadFailed;
    public static event Action<string, MediationAdInfo>? InterstitialShowFailed;

    public static void ValidateIntegration() { }

    public static string EngineVersion => "local stand-in 1.0";

    /// <summary>
    /// The event is read when the queued answer runs, not here. With the service set to silent or
    /// to fail, it is not raised, as no failure callback is passed.
    /// </summary>
    public static void Init(string appKey)
    {
        AppKey = appKey;
        LocalService.Reply(ServiceSettings.Mediation, () => SdkInitializationCompleted?.Invoke());
    }

    /// <summary>
    /// Appends without looking for the key: setting one key twice leaves two pairs, in call order.
    /// </summary>
    public static void SetMetaData(string key, string value)
    {
        lock (Gate) MetaData.Add(new(key, value));
    }

    public static void OnApplicationPause(bool paused) => ApplicationPaused = paused;

    public static void SetPauseGame(bool pause) => _pauseGame = pause;

    public static bool IsRewardedVideoAvailable()
    {
        lock (Gate) return _video is { } v && v.CanShowAd();
    }

    public static bool IsInterstitialReady()
    {
        lock (Gate) return _interstitial is { } i && i.CanShowAd();
    }

    /// <summary>
    /// Every answered load makes a new ad and replaces one still waiting. The slot is filled before
    /// the event, so a handler that asks for availability finds the ad, and the event is raised
    /// outside the lock. The error text is dropped because RewardedVideoUnavailable carries none.
    /// </summary>
    public static void LoadRewardedVideo() => LocalService.Reply(ServiceSettings.Mediation, () =>
    {
        var ad = new LocalAd(LocalAdKind.MediationRewardedVideo, RewardedVideoUnit);
        lock (Gate) _video = ad;
        RewardedVideoAvailable?.Invoke(new MediationAdInfo(RewardedVideoUnit));
    }, _ => RewardedVideoUnavailable?.Invoke());

    public static void LoadInterstitial() => LocalService.Reply(ServiceSettings.Mediation, () =>
    {
        var ad = new LocalAd(LocalAdKind.MediationInterstitial, InterstitialUnit);
        lock (Gate) _interstitial = ad;
        InterstitialReady?.Invoke(new MediationAdInfo(InterstitialUnit));
    }, error => InterstitialLoadFailed?.Invoke(error));

    public static void ShowRewardedVideo()
    {
        LocalAd? ad;
        // Taking the ad and clearing the slot under one lock means two calls cannot show the same
        // ad: the second gets null and returns without an event.
        lock (Gate) (ad, _video) = (_video, null);
        if (ad is null || !ad.CanShowAd()) return;
        var info = new MediationAdInfo(RewardedVideoUnit);
        ad.FullScreenContentOpened += () => RewardedVideoOpened?.Invoke(info);
        ad.Clicked += () => RewardedVideoClicked?.Invoke("DefaultRewardedVideo", info);
        ad.FullScreenContentClosed += () => RewardedVideoClosed?.Invoke(info);
        ad.FullScreenContentFailed += error => RewardedVideoShowFailed?.Invoke(error, info);
        ad.ImpressionRecorded += () => ImpressionDataReady?.Invoke("impression of " + info.AdUnit);
        // The reward's amount and type are ignored; listeners get the fixed placement name
        // instead.
        Show(ad, (_, _) => RewardedVideoRewarded?.Invoke("DefaultRewardedVideo", info));
    }

    public static void ShowInterstitial()
    {
        LocalAd? ad;
        lock (Gate) (ad, _interstitial) = (_interstitial, null);
        if (ad is null || !ad.CanShowAd()) return;
        var info = new MediationAdInfo(InterstitialUnit);
        // One opening raises two events, opened first and then show succeeded.
        ad.FullScreenContentOpened += () =>
        {
            InterstitialOpened?.Invoke(info);
            InterstitialShowSucceeded?.Invoke(info);
        };
        ad.Clicked += () => InterstitialClicked?.Invoke(info);
        ad.FullScreenContentClosed += () => InterstitialClosed?.Invoke(info);
        ad.FullScreenContentFailed += error => InterstitialShowFailed?.Invoke(error, info);
        ad.ImpressionRecorded += () => ImpressionDataReady?.Invoke("impression of " + info.AdUnit);
        Show(ad, null);
    }

    // The game pause lasts while the page is open, on the main thread where shows and page closes run.
    static void Show(LocalAd ad, Action<double, string>? onReward)
    {
        // With the ads service set to fail the scale is left alone, because only PageClosed below
        // would bring it back.
        if (_pauseGame && !LocalService.Fails(ServiceSettings.Ads))
        {
            // The manager is kept in a local so that the closing page restores the same one it
            // stopped, whichever is current by then. A scale of 0.5 goes to 0 and returns to 0.5,
            // not to 1.
            var manager = SceneManager.Current;
            var previous = manager.TimeScale;
            manager.TimeScale = 0f;
            ad.PageClosed = () => manager.TimeScale = previous;
        }
        ad.Show(onReward);
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            MetaData.Clear();
            _video = null;
            _interstitial = null;
        }
        _pauseGame = false;
        AppKey = null;
        ApplicationPaused = null;
        // Dropping the handlers matters as much as the state: MediationSdk registers its own again
        // on the next start, and any left here would make each event run twice.
        SdkInitializationCompleted = null;
        ImpressionDataReady = null;
        RewardedVideoOpened = RewardedVideoClosed = RewardedVideoAvailable = null;
        RewardedVideoUnavailable = null;
        RewardedVideoShowFailed = RewardedVideoRewarded = RewardedVideoClicked = null;
        InterstitialReady = InterstitialOpened = InterstitialClicked = InterstitialShowSucceeded = InterstitialClosed = null;
        InterstitialLoadFailed = null;
        InterstitialShowFailed = null;
    }
}
