// The game's key-value store: one scrambled UTF-8 file per key in the persistent folder's "/localstorage".
// Nothing is cached; every call goes to its file. Called from the main thread (script UI and start-up).
namespace Fray;

public static class LocalStorage
{
    internal static readonly LocalStorageFolder Store = new(XPath.StoragePath);

    /// <summary>The stored text, or null when the key has none (or its file cannot be read).</summary>
    public static string? Read(string key) => Store.Read(key);

    /// <summary>Stores the text; an empty or null text deletes the key. False when the write failed and the old value was kept.</summary>
    public static bool Write(string key, string? text) => Store.Write(key, text);

    public static bool Contains(string key) => Store.Contains(key);

    /// <summary>Deletes the key's file; true when it existed.</summary>
    public static bool Remove(string key) => Store.Remove(key);

    /// <summary>Deletes every stored key, file or subfolder, whose name contains the part.</summary>
    public static void ClearByKey(string part) => Store.ClearByKey(part);

    public static void Clear() => Store.Clear();
}
