// The game-center wrapper, local stand-in: start-up only marks it initialised.
namespace Fray;

public static class AppleGameCenter
{
    public static bool Inited { get; private set; }

    public static void Init() => Inited = true;

    internal static void Reset() => Inited = false;
}
