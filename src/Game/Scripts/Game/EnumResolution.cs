namespace Fray;

/// <summary>Resolution and quality class.</summary>
public enum EnumResolution
{
    Low = 0,
    Mid = 1,
    High = 2,
}
