// Scripts under one folder of the text archive, versioned by the folder's scripts/version.json.
namespace Fray;

/// <summary>
/// Prefixes each path with the folder by plain concatenation, so the folder text must bring its own
/// trailing slash.
/// </summary>
public sealed class ScriptDirectoryLoader : IScriptLoader
{
    readonly IScriptFiles _files;

    public ScriptDirectoryLoader(IScriptFiles files, string directory)
    {
        _files = files;
        // Must precede the version lookup: FileExists and ReadFile both prefix it.
        Directory = directory;
        var versionPath = "scripts/" + ScriptVersion.VERSION_FILE_NAME;
        // Read once, here; without the file, time stays 0 and loses ties to loaders listed
        // earlier.
        version = FileExists(versionPath)
            ? ScriptVersion.Parse(ReadFile(versionPath), Directory + versionPath)
            : new ScriptVersion();
    }

    public string Directory { get; }

    public ScriptVersion version { get; }

    public bool FileExists(string filepath) => _files.CheckTSExists(Directory + filepath);

    public string ReadFile(string filepath) => _files.LoadUTF8Txt(Directory + filepath);

    public void Close() { }
}
