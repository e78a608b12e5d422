// The banner: a view at the top of the screen that a load fills. Nothing raises banner events.
using Fray.Engine.Diagnostics;

namespace Fray;

public static class AdSdkBanner
{
    public static string? ADUnitId { get; set; }

    /// <summary>The stand-in's banner view: its unit and whether a load has filled it.</summary>
    public sealed class BannerView(string? unitId)
    {
        public string? UnitId { get; } = unitId;
        public bool Loaded { get; internal set; }
        public bool Destroyed { get; internal set; }
    }

    static BannerView? _bannerView;

    internal static BannerView? View => _bannerView;

    public static void LoadAd()
    {
        if (_bannerView is null) CreateBannerView();
        Log.Info("Loading banner ad.");
        var view = _bannerView!;
        LocalService.Reply(ServiceSettings.Ads,
            () => MainThreadQueue.Enqueue(() =>
            {
                if (view.Destroyed) return;
                view.Loaded = true;
                ServiceScreen.Ensure();
            }),
            error => MainThreadQueue.Enqueue(() => Log.Warning("banner failed to load: " + error)));
    }

    public static void CreateBannerView()
    {
        Log.Info("Creating banner view");
        if (_bannerView is not null) _bannerView.Destroyed = true;
        _bannerView = new BannerView(ADUnitId);
    }

    public static void DestroyAd()
    {
        if (_bannerView is null) return;
        Log.Info("Destroying banner view.");
        _bannerView.Destroyed = true;
        _bannerView = null;
    }

    internal static void Reset()
    {
        _bannerView = null;
        ADUnitId = null;
    }
}
