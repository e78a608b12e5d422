using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

// A buffer keeps its first elements in its own list object and spills to a heap array past that room. Every edit is
// checked against a plain list at lengths around the edge, for a small element (many inline) and a wide one (few).
public class BufferStorageTests
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Size = 64)]
    struct Wide : IBufferElement
    {
        public long A, G;
        public int Value;
    }

    static readonly int HitRoom = BufferList<Hit>.InlineCapacity;
    static readonly int WideRoom = BufferList<Wide>.InlineCapacity;

    [Fact]
    public void InlineRoomIsFourElementsPlusALineOfSmallOnes()
    {
        Assert.Equal(4 + 64 / sizeof(int), HitRoom);
        Assert.Equal(5, WideRoom);   // 64-byte elements: four, and one more in the extra line
    }

    public static TheoryData<int> Lengths => [0, 1, 4, 5, 6, 19, 20, 21, 45];

    [Theory]
    [MemberData(nameof(Lengths))]
    public void EditsMatchAPlainListAcrossTheInlineEdge(int length)
    {
        using var world = new World();
        var e = world.CreateEntity();
        var hits = world.AddBuffer<Hit>(e);
        var wides = world.AddBuffer<Wide>(e);
        var model = new List<int>();
        for (var i = 0; i < length; i++)
        {
            hits.Add(new Hit { Damage = i });
            wides.Add(new Wide { A = i, G = -i, Value = i });
            model.Add(i);
        }
        Check(world, e, model);

        // Inserts at the front and the end cross the edge one element at a time.
        hits.Insert(0, new Hit { Damage = 100 });
        wides.Insert(0, new Wide { A = 100, G = -100, Value = 100 });
        model.Insert(0, 100);
        hits.Insert(hits.Length, new Hit { Damage = 101 });
        wides.Insert(wides.Length, new Wide { A = 101, G = -101, Value = 101 });
        model.Add(101);
        Check(world, e, model);

        var middle = model.Count / 2;
        hits.RemoveAt(middle);
        wides.RemoveAt(middle);
        model.RemoveAt(middle);
        hits.RemoveAtSwapBack(0);
        wides.RemoveAtSwapBack(0);
        model[0] = model[^1];
        model.RemoveAt(model.Count - 1);
        Check(world, e, model);

        hits.AddRange([new Hit { Damage = 200 }, new Hit { Damage = 201 }]);
        wides.AddRange([new Wide { A = 200, G = -200, Value = 200 }, new Wide { A = 201, G = -201, Value = 201 }]);
        model.AddRange([200, 201]);
        Check(world, e, model);

        // Structural changes move the lists, inline or spilled, to another archetype with their contents.
        world.Add(e, new Health { Value = 1 });
        Check(world, e, model);
        world.Remove<Health>(e);
        Check(world, e, model);

        // A copy owns its own storage: editing it leaves the original alone.
        var copy = world.Instantiate(e);
        world.GetBuffer<Hit>(copy).Add(new Hit { Damage = 300 });
        world.GetBuffer<Wide>(copy)[0] = new Wide { Value = 301 };
        Check(world, e, model);
        Assert.Equal(model.Count + 1, world.GetBuffer<Hit>(copy).Length);

        // Back under the room after a spill: the spilled storage is kept and still reads right.
        hits.Clear();
        wides.Clear();
        model.Clear();
        for (var i = 0; i < 3; i++)
        {
            hits.Add(new Hit { Damage = 400 + i });
            wides.Add(new Wide { A = 400 + i, G = -400 - i, Value = 400 + i });
            model.Add(400 + i);
        }
        Check(world, e, model);
    }

    static void Check(World world, Entity e, List<int> model)
    {
        Assert.Equal(model, world.GetBuffer<Hit>(e).AsSpan().ToArray().Select(h => h.Damage));
        var wides = world.GetBuffer<Wide>(e);
        Assert.Equal(model.Count, wides.Length);
        for (var i = 0; i < model.Count; i++)
        {
            Assert.Equal(model[i], wides[i].Value);
            Assert.Equal(model[i], wides[i].A);
            Assert.Equal(-model[i], wides[i].G);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => world.GetBuffer<Wide>(e)[model.Count]);
    }

    [Fact]
    public void ASpanTakenBeforeASpillKeepsTheOldStorage()
    {
        // The documented rule: a span is good until the length or capacity changes. Past the spill the buffer reads
        // its new storage, which kept every element, and a write through the old span does not reach it.
        using var world = new World();
        var e = world.CreateEntity();
        var buffer = world.AddBuffer<Wide>(e);
        for (var i = 0; i < WideRoom; i++) buffer.Add(new Wide { Value = i });
        var before = buffer.AsSpan();
        buffer.Add(new Wide { Value = WideRoom });
        before[0].Value = -1;

        Assert.Equal(Enumerable.Range(0, WideRoom + 1), buffer.AsSpan().ToArray().Select(w => w.Value));
        buffer[0].Value = 7;
        Assert.Equal(7, buffer.AsSpan()[0].Value);
    }

    [Fact]
    public void ARecycledListComesBackEmptyWithItsSpillAndAllocatesNoMore()
    {
        using var world = new World();
        var first = world.CreateEntity();
        var buffer = world.AddBuffer<Wide>(first);
        for (var i = 0; i < 3 * WideRoom; i++) buffer.Add(new Wide { Value = i });
        world.Destroy(first);

        var second = world.CreateEntity();
        world.AddBuffer<Wide>(second);
        var reused = world.GetBuffer<Wide>(second);
        Assert.True(reused.IsEmpty);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3 * WideRoom; i++) reused.Add(new Wide { Value = i });
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3 * WideRoom - 1, reused[^1].Value);
    }

    [Fact]
    public void CommandBufferAppendsSpillLikeDirectOnes()
    {
        using var world = new World();
        var e = world.CreateEntity();
        world.AddBuffer<Wide>(e);
        var commands = new EntityCommandBuffer(world);
        for (var i = 0; i < 2 * WideRoom + 1; i++) commands.AppendToBuffer(e, new Wide { A = i, Value = i });
        commands.Playback();

        var buffer = world.GetBuffer<Wide>(e);
        Assert.Equal(Enumerable.Range(0, 2 * WideRoom + 1), buffer.AsSpan().ToArray().Select(w => w.Value));
        Assert.Equal(2 * WideRoom, buffer[2 * WideRoom].A);
    }
}
