// Marks a row field (or the type of one) whose cell holds JSON rather than the table's own cell syntax.
namespace Fray;

[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Field, AllowMultiple = true)]
public sealed class JsonObjectAttribute : Attribute
{
    /// <summary>Whether the mark is present.</summary>
    public static implicit operator bool(JsonObjectAttribute? mark) => mark is not null;
}
