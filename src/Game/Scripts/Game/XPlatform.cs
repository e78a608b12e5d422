// What the rest of the game needs to know about the device: platform, phone or not, the desktop debug flag,
// the suggested quality class, the tablet test and a device id that survives restarts. Main thread only.
using System.Globalization;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;

namespace Fray;

public static class XPlatform
{
    public const string DeviceIdKey = "keyDeviceId";
    /// <summary>The id of a device whose platform gives no identifier (its spelling is part of the value).</summary>
    public const string UnknownDeviceId = "unkown";

    // Checked in this order; a name that contains one of them is forced into its class.
    static readonly string[] LowGpus =
    [
        "PowerVR Rogue GE8320", "PowerVR Rogue GM9446", "Adreno (TM) 505", "Mali-T830", "Mali-G52", "Mali-G52 MC2",
        "Adreno (TM) 506", "Adreno (TM) 512", "Adreno (TM) 612", "Adreno (TM) 642L", "Adreno (TM) 610",
        "Adreno (TM) 618", "Mali-G57 MC2", "Mali-G57", "Adreno (TM) 616",
    ];
    static readonly string[] MidGpus = ["Adreno (TM) 613", "Adreno (TM) 618", "Adreno (TM) 619"];

    static bool _inited;
    static string _deviceId = "";

    /// <summary>The platform of this build; the desktop program reports <see cref="EPlatform.Standalone"/>.</summary>
    public static EPlatform Platform { get; internal set; }

    /// <summary>Set by the command-line argument "debug": the resource loader then reads loose files.</summary>
    public static bool IsWindowsBuildDebug { get; set; }

    public static EnumResolution DefaultQuality { get; private set; }

    public static bool IsMobile => Platform is EPlatform.Android or EPlatform.Ios;

    /// <summary>The desktop program always runs as a player, never inside an editor.</summary>
    public static bool IsRunningAsPlayer => true;

    public static void Init()
    {
        if (_inited) return;
        _inited = true;
        Platform = EPlatform.Standalone;
        DeviceFacts.TargetFrameRate = 60;
        InitDefaultQuality();
    }

    public static void InitDefaultQuality()
    {
        var cores = DeviceFacts.ProcessorCount;
        var ram = DeviceFacts.SystemMemoryMb;
        var gpuName = DeviceFacts.GraphicsDeviceName;
        var gpuMemory = DeviceFacts.GraphicsMemoryMb;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CPU Cores: {0}", cores));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "RAM Size: {0} MB", ram));
        Log.Info("GPU Name: " + gpuName);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GPU Memory Size: {0} MB", gpuMemory));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Max Texture Size: {0}", DeviceFacts.MaxTextureSize));
        DefaultQuality = ClassifyQuality(cores, ram, gpuName, gpuMemory);
    }

    /// <summary>The quality class for these hardware facts, logged (as a warning when a GPU list forces it).</summary>
    internal static EnumResolution ClassifyQuality(int cores, int ramMb, string gpuName, int gpuMemoryMb)
    {
        foreach (var name in LowGpus)
        {
            if (!gpuName.Contains(name, StringComparison.Ordinal)) continue;
            Log.Warning("force set quality low, gpuName:" + gpuName);
            return EnumResolution.Low;
        }
        foreach (var name in MidGpus)
        {
            if (!gpuName.Contains(name, StringComparison.Ordinal)) continue;
            Log.Warning("force set quality Mid, gpuName:" + gpuName);
            return EnumResolution.Mid;
        }
        var quality = cores >= 8 && ramMb >= 7000 && gpuMemoryMb >= 4000 ? EnumResolution.High
            : cores >= 4 && ramMb >= 4000 && gpuMemoryMb >= 2000 ? EnumResolution.Mid
            : EnumResolution.Low;
        // The usual outcome on every launch: a fact, not a warning (the forced classes above are the exceptions).
        Log.Info("DefaultQuality:" + quality);
        return quality;
    }

    public static bool CheckIsTablet() => CheckIsTablet(DeviceFacts.ScreenWidth, DeviceFacts.ScreenHeight, DeviceFacts.Dpi);

    /// <summary>Tablet when the aspect is below 2 and the diagonal above 6.5 inches; 0 dpi reads as an endless screen.</summary>
    internal static bool CheckIsTablet(int width, int height, float dpi)
    {
        float longer = Math.Max(width, height), shorter = Math.Min(width, height);
        var aspect = longer / shorter;
        var w = width / dpi;
        var h = height / dpi;
        var inches = MathF.Sqrt(w * w + h * h);
        Log.Info("check tablet inch:" + inches.ToString(CultureInfo.InvariantCulture)
            + " aspectRadio:" + aspect.ToString(CultureInfo.InvariantCulture));
        return aspect < 2.0f && inches > 6.5f;
    }

    public static string GetPlatform() => Platform.ToString();

    public static string GetDeviceId()
    {
        if (_deviceId.Length > 0) return _deviceId;
        return _deviceId = ResolveDeviceId(LocalStorage.Store, DeviceFacts.DeviceUniqueIdentifier);
    }

    /// <summary>
    /// The stored id, or else a new one kept under <see cref="DeviceIdKey"/>. A platform that gives no identifier
    /// reports <see cref="UnknownDeviceId"/>; a shared all-zero placeholder gets a random id of its own so that
    /// devices that do report one are not lumped together.
    /// </summary>
    internal static string ResolveDeviceId(LocalStorageFolder store, string? platformId)
    {
        var stored = store.Read(DeviceIdKey);
        if (!string.IsNullOrEmpty(stored)) return stored;
        var id = string.IsNullOrEmpty(platformId) ? UnknownDeviceId
            : IsPlaceholderId(platformId) ? Guid.NewGuid().ToString("N") : platformId;
        store.Write(DeviceIdKey, id);
        return id;
    }

    internal static bool IsPlaceholderId(string id)
    {
        if (id.StartsWith("imei_", StringComparison.Ordinal)) return id.AsSpan(5).TrimStart('0').IsEmpty;
        if (id.StartsWith("mac_", StringComparison.Ordinal)) return id.AsSpan(4).TrimStart("0:").IsEmpty;
        return false;
    }
}
