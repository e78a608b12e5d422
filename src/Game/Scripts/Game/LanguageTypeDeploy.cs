// The font of each language branch, read whole by the font cache at start-up.
namespace Fray;

public sealed class LanguageTypeDeploy : BaseDeploy
{
    public const string TableName = "LanguageType";

    public int id;
    public string? branch;
    public string? font;

    public static TableT<LanguageTypeDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<LanguageTypeDeploy>(TableName, errorLogs);
}
