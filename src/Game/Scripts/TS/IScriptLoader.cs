// One source of script modules, asked by relative module path ("scripts/bootstrap.mjs").
namespace Fray;

public interface IScriptLoader
{
    ScriptVersion version { get; }

    bool FileExists(string filepath);

    string ReadFile(string filepath);

    void Close();
}

/// <summary>
/// Script files of the text archive or, in the desktop debug build, loose files. The resource service
/// answers these (its CheckTSExists and LoadUTF8Txt); paths are full paths below the root folder.
/// </summary>
public interface IScriptFiles
{
    bool CheckTSExists(string path);

    /// <summary>The file's UTF-8 text; "" (with the service's own error log) when it cannot be read.</summary>
    string LoadUTF8Txt(string path);
}

/// <summary>Text resources built into the application, by resource name (path without extension).</summary>
public interface IBuiltinScripts
{
    /// <summary>The resource's text, or null when there is none.</summary>
    string? Load(string resourceName);

    void Release(string resourceName);
}

/// <summary>No scripts are built into the application; every module comes from the script folder.</summary>
public sealed class NoBuiltinScripts : IBuiltinScripts
{
    public static readonly NoBuiltinScripts Instance = new();

    public string? Load(string resourceName) => null;

    public void Release(string resourceName) { }
}
