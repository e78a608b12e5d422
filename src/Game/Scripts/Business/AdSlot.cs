// What the three full-screen ad wrappers share: the one loaded ad of a format, its load answer and its events.
// Every answer of the ads service arrives on a service thread and is moved to the main thread (the action
// queue) before it touches the slot, a caller's callback or the script UI; events for the scripts are queued
// again from there, as each wrapper's EventToJs does.
using System.Globalization;
using Fray.Engine.Diagnostics;

namespace Fray;

/// <summary>The log texts of one format, as the service's own samples word them.</summary>
sealed record AdTexts(
    string LoadFailed, string NullAd, bool GiveUpWithUnit, string Loaded,
    string Paid, string Impression, string Clicked, string Opened, string Closed, string ShowFailed, bool EventBeforeShowFailedLog);

sealed class AdSlot(LocalAdKind kind, AdTexts texts, bool closeRaisesPaidAlways)
{
    public LocalAd? Ad { get; private set; }

    /// <summary>The user earned the reward of the ad being shown.</summary>
    public bool EarnReward { get; private set; }

    public void Forget()
    {
        Ad?.Destroy();
        Ad = null;
    }

    public bool Ready => Ad is { } ad && ad.CanShowAd();

    /// <summary>How long a load waits for the ads service before it counts as failed, as the game services' calls do.</summary>
    public const float LoadTimeoutSeconds = 7f;

    /// <summary>A load that could not be sent ends in its error action all the same, from the action queue as an answer would.</summary>
    public static void Fail(Action? onError)
    {
        if (onError is not null) MainThreadQueue.Enqueue(onError);
    }

    /// <summary>
    /// Sends the load; the answer runs <paramref name="reload"/>-able handlers on the main thread. A service that does
    /// not answer in time fails the load (its error action runs); an answer after that is kept without the callbacks.
    /// </summary>
    public void Load(string unitId, Action? onSuccess, Action? onError, Action reload)
    {
        var ended = false;
        MainThreadQueue.Enqueue(() =>
        {
            if (ended) return;
            ended = true;
            OnLoaded(null, "no answer within " + LoadTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s", unitId, null, onError, reload);
        }, LoadTimeoutSeconds);
        LocalAds.Load(kind, unitId, (ad, error) => MainThreadQueue.Enqueue(() =>
        {
            var late = ended;
            ended = true;
            if (late && ad is null) return;
            OnLoaded(ad, error, unitId, late ? null : onSuccess, late ? null : onError, reload);
        }));
    }

    void OnLoaded(LocalAd? ad, string? error, string unitId, Action? onSuccess, Action? onError, Action reload)
    {
        if (ad is null || error is not null)
        {
            if (error is not null) Log.Warning(texts.LoadFailed + unitId + " error: " + error);
            if (ad is null) Log.Warning(texts.NullAd);
            Log.Warning(texts.GiveUpWithUnit ? "load ad超过最大尝试次数, 取消， adUnitId：" + unitId : "load ad超过最大尝试次数, 取消");
            onError?.Invoke();
            return;
        }
        Log.Info(texts.Loaded + ad.ResponseInfo);
        Ad = ad;
        RegisterEventHandlers(ad, reload);
        onSuccess?.Invoke();
    }

    /// <summary>
    /// Shows the loaded ad when the service says it can be; rewarded formats track the reward. With none to show,
    /// AdLoadError says so, so a script waiting for the ad's end is not left waiting.
    /// </summary>
    public void TryPlay(bool rewarded)
    {
        if (rewarded) EarnReward = false;
        if (Ad is not { } ad || !ad.CanShowAd())
        {
            Log.Warning("No ad ready to show");
            AdEvents.ToJs(JsAdEvent.AdLoadError);
            return;
        }
        if (!rewarded)
        {
            ad.Show();
            return;
        }
        ad.Show((amount, type) => MainThreadQueue.Enqueue(() =>
        {
            EarnReward = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad granted a reward: {0} {1}", amount, type));
        }));
    }

    void RegisterEventHandlers(LocalAd ad, Action reload)
    {
        ad.Paid += (value, currency) => MainThreadQueue.Enqueue(() =>
            Log.Info(string.Format(CultureInfo.InvariantCulture, texts.Paid, value, currency)));
        ad.ImpressionRecorded += () => MainThreadQueue.Enqueue(() =>
        {
            Log.Info(texts.Impression);
            AdEvents.ToJs(JsAdEvent.AdImpressionRecorded);
        });
        ad.Clicked += () => MainThreadQueue.Enqueue(() =>
        {
            Log.Info(texts.Clicked);
            AdEvents.ToJs(JsAdEvent.AdClicked);
        });
        ad.FullScreenContentOpened += () => MainThreadQueue.Enqueue(() =>
        {
            Log.Info(texts.Opened);
            AdEvents.ToJs(JsAdEvent.AdFullScreenContentOpened);
        });
        ad.FullScreenContentClosed += () => MainThreadQueue.Enqueue(() =>
        {
            Log.Info(texts.Closed);
            AdEvents.ToJs(JsAdEvent.AdFullScreenContentClosed);
            AdEvents.ToJs(closeRaisesPaidAlways || EarnReward ? JsAdEvent.AdPaid : JsAdEvent.AdClose);
            reload();
        });
        ad.FullScreenContentFailed += error => MainThreadQueue.Enqueue(() =>
        {
            if (texts.EventBeforeShowFailedLog) AdEvents.ToJs(JsAdEvent.AdFullScreenContentFailed);
            Log.Error(texts.ShowFailed + error);
            if (!texts.EventBeforeShowFailedLog) AdEvents.ToJs(JsAdEvent.AdFullScreenContentFailed);
            reload();
        });
    }

    public void Reset()
    {
        Ad = null;
        EarnReward = false;
    }
}

static class AdEvents
{
    /// <summary>Queues the event for the script UI on the main-thread action queue, with no delay.</summary>
    public static void ToJs(JsAdEvent e, object? payload = null) =>
        MainThreadQueue.Enqueue(() => JSManager.DispatchJSAdEvent(e, payload));
}
