// The ad-mediation wrapper, local stand-in: the pause state reaches the mediation service only once the
// wrapper has been initialised; the service here just remembers it.
namespace Fray;

public static class MediationSdk
{
    public static bool Inited { get; internal set; }

    /// <summary>The last pause state handed to the service; null while none was.</summary>
    public static bool? ServicePaused { get; private set; }

    public static void OnApplicationPause(bool paused)
    {
        if (!Inited) return;
        ServicePaused = paused;
    }

    internal static void Reset()
    {
        Inited = false;
        ServicePaused = null;
    }
}
