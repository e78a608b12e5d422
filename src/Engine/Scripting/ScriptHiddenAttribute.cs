// Keeps a public member of a script-visible type out of the scripts' reach: host plumbing (the engine
// itself, loader factories, set-up hooks) that C# needs public but scripts must not touch.
namespace Fray.Engine.Scripting;

[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class ScriptHiddenAttribute : Attribute;
