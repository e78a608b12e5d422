// The social-events wrapper: there is nothing to set up on this platform.
namespace Fray;

public static class SocialEventsSdk
{
    public static void Init() { }
}
