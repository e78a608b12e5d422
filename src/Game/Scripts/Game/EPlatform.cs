namespace Fray;

/// <summary>Platform of the build. 0 is the value before <see cref="XPlatform.Init"/> has run.</summary>
public enum EPlatform
{
    Editor = 1,
    EditorBundles = 2,
    Standalone = 3,
    Android = 4,
    Ios = 5,
    WebGL = 6,
}
