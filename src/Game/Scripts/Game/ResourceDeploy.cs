// Maps a resource id to the content path of a view object's template and its scales.
namespace Fray;

public sealed class ResourceDeploy : BaseDeploy
{
    public const string TableName = "Resource";

    public int id;
    public string? Resource;
    public float Scale;
    public float UIScale;
    public float UIPosY;

    public static TableT<ResourceDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<ResourceDeploy>(TableName, errorLogs);

    public static ResourceDeploy? GetDeploy(int id) => DeployTable.Row<ResourceDeploy>(TableName, id);
}
