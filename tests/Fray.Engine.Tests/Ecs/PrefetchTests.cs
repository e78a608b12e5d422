using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class PrefetchTests
{
    // A hint reads nothing and never faults: also for null, an object smaller than the lines asked for, one the
    // collector moved after its reference was read, and line counts outside 1 to 4.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void AHintOnAnyObjectOrNoneIsHarmless(int lines)
    {
        var small = new object();
        var moved = new byte[100];
        var weak = new WeakReference(new int[10]);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

        Prefetch.Object(null, lines);
        Prefetch.Object(small, lines);
        Prefetch.Object(moved, lines);
        Prefetch.Object(weak.Target, lines);
        Prefetch.Object("", lines);

        Assert.Equal(100, moved.Length);
    }
}
