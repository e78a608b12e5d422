// A sound effect: its clip, volume and the cooldown of a one-shot play.
namespace Fray;

public sealed class SoundDeploy : BaseDeploy
{
    public const string TableName = "Sound";

    public int id;
    public string? resource;
    public float volume;
    public float cd;

    public static TableT<SoundDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<SoundDeploy>(TableName, errorLogs);

    public static SoundDeploy? GetDeploy(int id) => DeployTable.Row<SoundDeploy>(TableName, id);
}
