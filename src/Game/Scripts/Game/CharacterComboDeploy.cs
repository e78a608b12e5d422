// The squad bonus of a combo attribute when 2 to 5 characters' combo slots name it.
namespace Fray;

public sealed class CharacterComboDeploy : BaseDeploy
{
    public const string TableName = "CharacterCombo";

    public EAttr id;
    public string? Name;
    public float Attr2;
    public float Attr3;
    public float Attr4;
    public float Attr5;

    public static TableT<CharacterComboDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<CharacterComboDeploy>(TableName, errorLogs);

    public static CharacterComboDeploy? GetDeploy(EAttr attr) => DeployTable.Row<CharacterComboDeploy>(TableName, attr);
}
