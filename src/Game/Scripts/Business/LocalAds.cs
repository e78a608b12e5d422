// The stand-in of the mobile ads service: its start, ad loads and shows, and each loaded ad's events. Every
// answer and event comes on the service thread (LocalService), as the real service's may; a show opens a page
// of the service screen, where the ad is watched, clicked, skipped or closed.
using System.Globalization;

using Color = Fray.Engine.Color;

namespace Fray;

public enum LocalAdKind { Rewarded, Interstitial, RewardedInterstitial, MediationRewardedVideo, MediationInterstitial }

public sealed class LocalAd
{
    static int _nextId;

    internal LocalAd(LocalAdKind kind, string unitId)
    {
        Kind = kind;
        UnitId = unitId;
        Id = Interlocked.Increment(ref _nextId);
    }

    public LocalAdKind Kind { get; }
    public string UnitId { get; }
    public int Id { get; }
    public string ResponseInfo => "local stand-in ad " + Id.ToString(CultureInfo.InvariantCulture) + " for " + UnitId;
    public bool IsRewarded => Kind is LocalAdKind.Rewarded or LocalAdKind.RewardedInterstitial or LocalAdKind.MediationRewardedVideo;

    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }

    // The ad's events, raised on the service thread.
    public event Action<long, string>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<string>? FullScreenContentFailed;

    /// <summary>Called on the service thread when a rewarded ad's reward is granted (amount, type).</summary>
    Action<double, string>? _onReward;

    public bool CanShowAd() => !Shown && !Destroyed;

    /// <summary>Shows the ad (main thread): a page opens, or the failure event comes when the service is set to fail.</summary>
    public void Show(Action<double, string>? onReward = null)
    {
        if (!CanShowAd()) return;
        Shown = true;
        _onReward = onReward;
        if (LocalService.Fails(ServiceSettings.Ads))
        {
            LocalService.Post(() => FullScreenContentFailed?.Invoke("the ad could not be shown (stand-in set to fail)"));
            return;
        }
        ServiceScreen.Show(new AdPage(this));
        LocalService.Post(() =>
        {
            FullScreenContentOpened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(1500, "USD");
        });
    }

    public void Destroy() => Destroyed = true;

    /// <summary>Runs on the main thread when the ad's page closes (the mediation stand-in ends its game pause there).</summary>
    internal Action? PageClosed { get; set; }

    // What the page reports (main thread); each event goes out on the service thread.
    internal void ReportRewarded() => LocalService.Post(() => _onReward?.Invoke(10, "coins"));
    internal void ReportClicked() => LocalService.Post(() => Clicked?.Invoke());
    internal void ReportClosed() => LocalService.Post(() => FullScreenContentClosed?.Invoke());
}

/// <summary>One network adapter of the start status.</summary>
public readonly record struct AdapterStatus(string Name, bool Ready);

public static class LocalAds
{
    static readonly AdapterStatus[] Adapters = [new("LocalAdNetwork", true), new("LocalMediationAdapter", true)];

    /// <summary>Starts the ads service; the answer lists the adapters (service thread).</summary>
    public static void Initialize(Action<IReadOnlyList<AdapterStatus>> onStatus) =>
        LocalService.Reply(ServiceSettings.Ads, () => onStatus(Adapters),
            _ => onStatus([new("LocalAdNetwork", false), new("LocalMediationAdapter", false)]));

    /// <summary>Loads one ad (the request is always empty); answered with (ad, none) or (none, error).</summary>
    public static void Load(LocalAdKind kind, string unitId, Action<LocalAd?, string?> onLoaded) =>
        LocalService.Reply(ServiceSettings.Ads, () => onLoaded(new LocalAd(kind, unitId), null),
            error => onLoaded(null, "No fill: " + error));
}

/// <summary>A full-screen ad in the window: a coloured creative, a countdown, "Learn more" and skip or close.</summary>
sealed class AdPage(LocalAd ad) : ServicePage
{
    bool _rewarded;
    bool _reported;

    public LocalAd Ad => ad;

    float Needed => ad.IsRewarded ? ServiceSettings.Current.RewardSeconds : 0f;

    /// <summary>The reward is granted once the ad has been watched long enough.</summary>
    public bool Rewarded => _rewarded;

    protected override void OnAdvance()
    {
        if (!_rewarded && ad.IsRewarded && Age >= Needed) GrantReward();
    }

    void GrantReward()
    {
        _rewarded = true;
        ad.ReportRewarded();
    }

    /// <summary>Watches to the end (what waiting does), so a test need not wait the seconds.</summary>
    public void Watch()
    {
        if (!_rewarded && ad.IsRewarded) GrantReward();
    }

    public void Click() => ad.ReportClicked();

    /// <summary>Closes the ad, rewarded or not.</summary>
    public void Close()
    {
        if (_reported) return;
        _reported = true;
        ad.ReportClosed();
        Finish();
        ad.PageClosed?.Invoke();
    }

    protected override void Back() => Close();

    protected override void DrawPage(float w, float h)
    {
        var title = ad.Kind switch
        {
            LocalAdKind.Interstitial or LocalAdKind.MediationInterstitial => "Interstitial ad",
            LocalAdKind.RewardedInterstitial => "Rewarded interstitial ad",
            _ => "Rewarded ad",
        };
        // The "creative": a sky, a sun and a hill, so an ad is plainly an ad.
        var k = Scale(w, h);
        Box(40 * k, 120 * k, w - 80 * k, h - 360 * k, new Color(0.25f, 0.55f, 0.95f));
        Box(w * 0.62f, 280 * k, 140 * k, 140 * k, new Color(1f, 0.85f, 0.2f));
        Box(40 * k, h * 0.55f, w - 80 * k, h - 240 * k - h * 0.55f, new Color(0.2f, 0.7f, 0.3f));
        Text(60 * k, 140 * k, w - 120 * k, title, 44 * k, Color.White);
        // The unit id is long: a line of its own.
        Text(60 * k, 200 * k, w - 120 * k, "Local stand-in", 22 * k, new Color(0.9f, 0.95f, 1f));
        Text(60 * k, 232 * k, w - 120 * k, "unit " + ad.UnitId, 22 * k, new Color(0.9f, 0.95f, 1f));
        if (ad.IsRewarded)
        {
            var left = MathF.Max(0f, Needed - Age);
            Text(60 * k, h * 0.45f, w - 120 * k, _rewarded ? "Reward granted" : "Reward in " + MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s", 40 * k, Color.White);
        }
        if (Button(60 * k, h - 210 * k, 280 * k, 80 * k, "Learn more", 30 * k)) Click();
        var closeText = ad.IsRewarded && !_rewarded ? "Skip" : "Close";
        if (Button(w - 340 * k, h - 210 * k, 280 * k, 80 * k, closeText, 30 * k)) Close();
    }
}
