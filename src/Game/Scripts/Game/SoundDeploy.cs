// A sound effect or track: its clip, volume and the cooldown of a one-shot play.
namespace Fray;

public sealed class SoundDeploy : BaseDeploy
{
    public const string TableName = "Sound";

    public int id;
    /// <summary>Content path of the clip.</summary>
    public string? resource;
    public float volume;
    /// <summary>Seconds between two starts of the same one-shot.</summary>
    public float cd;

    public static TableT<SoundDeploy>? GetTable(List<string>? errorLogs = null) => TableDatabase.Load<SoundDeploy>(TableName, errorLogs);

    public static SoundDeploy? GetDeploy(int id) => GetTable()?.GetSection(id);
}
