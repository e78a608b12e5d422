// The script folder loader's files, answered by the resource loader: the text archive in memory, or loose
// files in the desktop debug build.
namespace Fray;

public sealed class XResourceScriptFiles : IScriptFiles
{
    public static readonly XResourceScriptFiles Instance = new();

    public bool CheckTSExists(string path) => XResource.CheckTSExists(path);

    public string LoadUTF8Txt(string path) => XResource.LoadUTF8Txt(path);
}
