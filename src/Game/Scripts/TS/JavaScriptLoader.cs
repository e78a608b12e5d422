// The one module source of the script host: asks the built-in scripts and the script folder, and reads each
// module from the newer of the sources that hold it, ties going to the built-in scripts.
using Fray.Engine.Scripting;

namespace Fray;

public sealed class JavaScriptLoader : IScriptSource
{
    /// <summary>Folder of the script loader below the root folder.</summary>
    public const string TsScriptPath = "TsClient/output/";

    /// <summary>Where the folder loader reads; the resource service sets it at start-up.</summary>
    public static IScriptFiles Files { get; set; } = new NoScriptFiles();

    /// <summary>The application's built-in scripts; none unless the packaging supplies some.</summary>
    public static IBuiltinScripts Builtins { get; set; } = NoBuiltinScripts.Instance;

    /// <summary>Root folder prefix of script paths ("" when the archive's entry names start at the content root).</summary>
    public static string RootPath { get; set; } = "";

    public JavaScriptLoader() : this(Builtins, Files, RootPath + TsScriptPath) { }

    public JavaScriptLoader(IBuiltinScripts builtins, IScriptFiles files, string directory)
        : this([new BuiltinScriptLoader(builtins), new ScriptDirectoryLoader(files, directory)]) { }

    /// <summary>Loaders in tie-breaking order: earlier wins unless a later one is strictly newer.</summary>
    public JavaScriptLoader(IReadOnlyList<IScriptLoader> loaders) => Loaders = loaders;

    public IReadOnlyList<IScriptLoader> Loaders { get; }

    public bool FileExists(string filepath)
    {
        foreach (var loader in Loaders)
            if (loader.FileExists(filepath)) return true;
        return false;
    }

    public static string GetScriptDebugPath(string filepath) => filepath.Replace('\\', '/');

    public string ReadFile(string filepath, out string debugPath)
    {
        debugPath = GetScriptDebugPath(filepath);
        IScriptLoader? candidate = null;
        foreach (var loader in Loaders)
        {
            if (!loader.FileExists(filepath)) continue;
            if (candidate is null || TimeOf(loader) > TimeOf(candidate)) candidate = loader;
        }
        if (candidate is null) throw new FileNotFoundException("No script source holds " + debugPath, debugPath);
        return candidate.ReadFile(filepath);
    }

    public void Close()
    {
        foreach (var loader in Loaders) loader.Close();
    }

    static long TimeOf(IScriptLoader loader) => loader.version?.time ?? 0;

    sealed class NoScriptFiles : IScriptFiles
    {
        public bool CheckTSExists(string path) => false;

        public string LoadUTF8Txt(string path) => "";
    }
}
