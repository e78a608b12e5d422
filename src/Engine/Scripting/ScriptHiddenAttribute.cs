// Keeps a public member of a script-visible type out of the scripts' reach: host plumbing (the engine
// itself, loader factories, set-up hooks) that C# needs public but scripts must not touch. On a type it hides
// every member that hands out or takes that type, so engine state (the scene manager, the frame loop, the
// input state) never reaches a script through whatever object happens to point at it.
namespace Fray.Engine.Scripting;

/// <summary>Keeps a public member, or every member handing out or taking a marked type, out of the scripts' reach.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor
    | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface)]
public sealed class ScriptHiddenAttribute : Attribute;
