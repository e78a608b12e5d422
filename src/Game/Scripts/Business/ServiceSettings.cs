// The deployment's settings of the outside services and how the local stand-ins behave, read once from
// "services.json" in the persistent folder (a missing file or key keeps its default). Unit ids, the app key and
// the way each stand-in answers (at once, late, failing or never) are changed there, not in code.
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;

namespace Fray;

/// <summary>How a local stand-in answers a request.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ServiceAnswerMode>))]
public enum ServiceAnswerMode
{
    /// <summary>Answers with success after its delay.</summary>
    Answer,
    /// <summary>Answers with an error after its delay.</summary>
    Fail,
    /// <summary>Never answers, so waiting calls run into their time-out.</summary>
    Silent,
    /// <summary>Answers with success after the late delay (past the time-outs by default).</summary>
    Late,
}

public sealed class ServiceBehaviour
{
    public ServiceAnswerMode Mode { get; set; } = ServiceAnswerMode.Answer;
    public float DelaySeconds { get; set; } = 0.2f;
    public float LateSeconds { get; set; } = 9f;
}

/// <summary>The four ad unit ids of one platform.</summary>
public sealed class AdUnitIds
{
    public string Rewarded { get; set; } = "";
    public string RewardedInterstitial { get; set; } = "";
    public string Interstitial { get; set; } = "";
    public string Banner { get; set; } = "";
}

public sealed partial class ServiceSettings
{
    public const string FileName = "services.json";

    // Service names used in "Services".
    public const string Consent = "consent";
    public const string Ads = "ads";
    public const string Mediation = "mediation";
    public const string GameServices = "games";
    public const string GameCenter = "gamecenter";
    public const string Analytics = "analytics";

    public Dictionary<string, ServiceBehaviour> Services { get; set; } = new(StringComparer.Ordinal);

    // Placeholders of the right shape; a deployment puts its own in the settings file.
    public AdUnitIds Android { get; set; } = new()
    {
        Rewarded = "ca-app-pub-0000000000000000/1000000001",
        RewardedInterstitial = "ca-app-pub-0000000000000000/1000000002",
        Interstitial = "ca-app-pub-0000000000000000/1000000003",
        Banner = "ca-app-pub-0000000000000000/1000000004",
    };

    public AdUnitIds Ios { get; set; } = new()
    {
        Rewarded = "ca-app-pub-0000000000000000/2000000001",
        RewardedInterstitial = "ca-app-pub-0000000000000000/2000000002",
        Interstitial = "ca-app-pub-0000000000000000/2000000003",
        Banner = "ca-app-pub-0000000000000000/2000000004",
    };

    // Every other platform has no ad units of its own: the rewarded unit is the text "error" and the rest are unset
    // (each logs its missing unit at its first load). The settings file may give the desktop real ones.
    public AdUnitIds Desktop { get; set; } = new() { Rewarded = "error" };

    public string MediationAppKey { get; set; } = "0a1b2c3d4";

    /// <summary>The consent form is shown while no choice is stored.</summary>
    public bool ConsentRequired { get; set; } = true;

    /// <summary>Seconds a rewarded ad must be watched before its reward is granted.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>Whether sign-in to the game services succeeds, and as whom.</summary>
    public bool SignedIn { get; set; } = true;
    public string UserId { get; set; } = "local-player";
    public string UserName { get; set; } = "Player";

    /// <summary>The achievement ids the game services know.</summary>
    public List<string> Achievements { get; set; } = ["first_battle", "first_revive", "wave_10"];

    static ServiceSettings? _current;

    /// <summary>Where the stand-ins keep their files: the persistent folder, or a test's own folder.</summary>
    public static string Root => RootOverride ?? AppFolders.PersistentDataPath;

    internal static string? RootOverride { get; set; }
    static readonly object Gate = new();

    /// <summary>The settings in force: read from the persistent folder on first use (tests set their own).</summary>
    public static ServiceSettings Current
    {
        get
        {
            lock (Gate) return _current ??= Load(Path.Combine(Root, FileName));
        }
        internal set
        {
            lock (Gate) _current = value;
        }
    }

    /// <summary>A request's behaviour: its own entry ("games.commit"), else its service's ("games"), else answering.</summary>
    public ServiceBehaviour Behaviour(string service)
    {
        if (Services.TryGetValue(service, out var behaviour) && behaviour is not null) return behaviour;
        var dot = service.IndexOf('.', StringComparison.Ordinal);
        if (dot > 0 && Services.TryGetValue(service[..dot], out behaviour) && behaviour is not null) return behaviour;
        return DefaultBehaviour;
    }

    static readonly ServiceBehaviour DefaultBehaviour = new();

    static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a settings file; a missing file gives the defaults, a broken one is logged and gives them too.</summary>
    public static ServiceSettings Load(string path)
    {
        var settings = new ServiceSettings();
        try
        {
            if (File.Exists(path)) settings = JsonSerializer.Deserialize<ServiceSettings>(File.ReadAllText(path), Json) ?? new ServiceSettings();
        }
        catch (Exception e)
        {
            Log.Error("service settings " + path + " unreadable, defaults used: " + e.Message);
            settings = new ServiceSettings();
        }
        settings.Services = new Dictionary<string, ServiceBehaviour>(settings.Services ?? [], StringComparer.Ordinal);
        settings.CheckFormats();
        return settings;
    }

    // A value of the wrong shape is kept (the deployment may know better) but said once, at load. An unset one is
    // said at its first load instead, and the desktop's placeholder "error" is no mistake.
    void CheckFormats()
    {
        foreach (var (platform, units) in new[] { ("Android", Android), ("Ios", Ios), ("Desktop", Desktop) })
        {
            if (units is null) continue;
            foreach (var id in new[] { units.Rewarded, units.RewardedInterstitial, units.Interstitial, units.Banner })
            {
                if (string.IsNullOrEmpty(id) || (platform == "Desktop" && id == "error")) continue;
                if (!IsAdUnitId(id)) Log.Warning("service settings: " + platform + " ad unit id not of the form account/0123456789: " + id);
            }
        }
        Android ??= new AdUnitIds();
        Ios ??= new AdUnitIds();
        Desktop ??= new AdUnitIds();
        if (!IsAppKey(MediationAppKey)) Log.Warning("service settings: the mediation app key is not 9 lowercase hexadecimal characters");
        MediationAppKey ??= "";
        UserId ??= "";
        UserName ??= "";
        Achievements ??= [];
        if (!float.IsFinite(RewardSeconds) || RewardSeconds < 0) RewardSeconds = 0;
        foreach (var b in Services.Values)
        {
            if (b is null) continue;
            if (!float.IsFinite(b.DelaySeconds) || b.DelaySeconds < 0) b.DelaySeconds = 0;
            if (!float.IsFinite(b.LateSeconds) || b.LateSeconds < 0) b.LateSeconds = 0;
        }
    }

    public static bool IsAdUnitId(string? id) => id is not null && AdUnitPattern().IsMatch(id);

    public static bool IsAppKey(string? key) => key is not null && AppKeyPattern().IsMatch(key);

    [GeneratedRegex(@"^[^/\s]+/[0-9]{10}$")]
    private static partial Regex AdUnitPattern();

    [GeneratedRegex("^[0-9a-f]{9}$")]
    private static partial Regex AppKeyPattern();
}
