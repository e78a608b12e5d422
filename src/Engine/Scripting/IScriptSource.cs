// Where module text comes from. The binding knows nothing of archives or folders: the game's loaders answer
// by normalised module path ("scripts/bootstrap.mjs").
namespace Fray.Engine.Scripting;

/// <summary>
/// Answers module text by normalised module path ("scripts/bootstrap.mjs"); the game's loaders implement it over
/// archives or folders.
/// </summary>
public interface IScriptSource
{
    /// <summary>Whether a module exists at <paramref name="path"/>.</summary>
    bool FileExists(string path);

    /// <summary>The module's text; <paramref name="debugPath"/> names it in messages and stack traces.</summary>
    string ReadFile(string path, out string debugPath);
}
