// Where the program finds its data and keeps what it writes. The streaming-assets folder is made by the build
// beside the executable; the persistent folder is per user (FRAY_PERSISTENT_DIR overrides it, for tests and CI).
namespace Fray.Engine.Device;

/// <summary>
/// Owns the program's folders: its data beside the executable and the per-user folder it writes to; paths use '/'.
/// </summary>
public static class AppFolders
{
    internal const string DataFolderName = "Fray_Data";

    static string? _dataPath;
    static string? _persistentPath;

    /// <summary>The program's data folder (beside the executable), with '/' separators.</summary>
    public static string DataPath
    {
        get => _dataPath ??= Normalize(Path.Combine(AppContext.BaseDirectory, DataFolderName));
        set => _dataPath = Normalize(value);
    }

    /// <summary>The streaming-assets folder inside <see cref="DataPath"/>.</summary>
    public static string StreamingAssetsPath => DataPath + "/StreamingAssets";

    /// <summary>
    /// The per-user folder the program writes to: FRAY_PERSISTENT_DIR when set, else "Fray" under the local
    /// application data.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistentPath is not null) return _persistentPath;
            var env = Environment.GetEnvironmentVariable("FRAY_PERSISTENT_DIR");
            if (string.IsNullOrWhiteSpace(env))
            {
                var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
                env = Path.Combine(baseDir, "Fray");
            }
            return _persistentPath = Normalize(env);
        }
        set => _persistentPath = Normalize(value);
    }

    static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
