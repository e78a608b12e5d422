// The result records the game-service wrappers hand to the script UI's callbacks.
namespace Fray;

public sealed class CloudSaveInfo
{
    public bool Success;
    /// <summary>Set on success only.</summary>
    public List<string>? FileNames;
}

public sealed class CloudSaveData
{
    public bool Success;
    /// <summary>Set on success only; null when the saved game holds no data.</summary>
    public string? Data;
}

public sealed class SdkUserInfo
{
    public bool Success;
    public string? Name;
    public string? Id;
    public bool IsFriend;
}

public sealed class MyRankData
{
    public int Rank;
    /// <summary>The score.</summary>
    public int Value;
}
