// The social network's app-events wrapper: nothing of that service is called on any platform.
namespace Fray;

public static class SocialEventsSdk
{
    public static void Init() { }

    public static void InitCallback() { }

    public static void LogEvent(string? eventName) { }
}
