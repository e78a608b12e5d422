using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.TS;

sealed class FakeBuiltins(Dictionary<string, string> resources) : IBuiltinScripts
{
    public Dictionary<string, int> Loads { get; } = [];
    public List<string> Released { get; } = [];

    public string? Load(string resourceName)
    {
        Loads[resourceName] = Loads.GetValueOrDefault(resourceName) + 1;
        return resources.GetValueOrDefault(resourceName);
    }

    public void Release(string resourceName)
    {
        Released.Add(resourceName);
        Log.Info("released " + resourceName);
    }
}

sealed class FakeFiles(Dictionary<string, string> files) : IScriptFiles
{
    public bool CheckTSExists(string path) => files.ContainsKey(path);

    public string LoadUTF8Txt(string path) => files.GetValueOrDefault(path) ?? "";
}
