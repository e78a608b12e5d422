namespace Fray.Game.Tests.Game;

/// <summary>Table texts written with '|' between cells for readability.</summary>
static class TabText
{
    public static string Of(params string[] lines) => string.Join("\n", lines).Replace('|', '\t') + "\n";

    public const string WaveHeader = "id|WaveTime|Material|MonsterId1|MonsterId2|MonsterId3|Count1|Count2|Count3|BossId|EliteId";
}
