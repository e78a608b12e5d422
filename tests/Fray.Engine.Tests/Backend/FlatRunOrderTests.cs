using Fray.Engine.Backend;

namespace Fray.Engine.Tests.Backend;

public sealed class FlatRunOrderTests
{
    const int A = 1, B = 2, C = 3;

    static (int, ScreenRect) Q(int texture, float x, float y = 0, float width = 8, float height = 8) => (texture, new ScreenRect(x, y, width, height));

    public static TheoryData<string, (int, ScreenRect)[], int[]> Cases => new()
    {
        // A line of two fonts side by side (a word and its digits): each font's glyphs make one run.
        { "alternating fonts on a line", [Q(A, 0), Q(B, 10), Q(A, 20), Q(B, 30), Q(A, 40)], [0, 2, 4, 1, 3] },
        // Over one another the later stays over the earlier, whatever the texture.
        { "stacked", [Q(A, 0), Q(B, 0), Q(A, 0)], [0, 1, 2] },
        // A quad passes what it does not touch and stops at what it does.
        { "stops at an overlap", [Q(A, 0), Q(B, 10), Q(C, 20), Q(A, 22)], [0, 1, 2, 3] },
        { "passes the untouched", [Q(A, 0), Q(B, 10), Q(C, 20), Q(A, 40), Q(B, 50)], [0, 3, 1, 4, 2] },
        // A panel under two fonts of text: the panel's run takes its font's later glyphs, after the panel.
        { "panel under text", [Q(A, 0, 0, 100, 20), Q(A, 2, 2), Q(B, 12, 2), Q(A, 22, 2)], [0, 1, 3, 2] },
        // Text over an image in the image's place cannot be drawn before it.
        { "text over an image", [Q(A, 5, 5), Q(C, 0, 0, 30, 30), Q(A, 10, 10)], [0, 1, 2] },
        // Touching edges may share a pixel on the seam.
        { "touching", [Q(A, 0), Q(B, 8), Q(A, 16)], [0, 1, 2] },
        // A quad of unknown size keeps its place among everything.
        { "unknown size", [Q(A, 0), Q(B, float.NaN), Q(A, 40), (A, new ScreenRect(0, 0, float.PositiveInfinity, 1)), Q(B, 80)], [0, 1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void QuadsJoinTheLastRunOfTheirTextureOnlyPastQuadsTheyDoNotOverlap(string name, (int, ScreenRect)[] quads, int[] order)
    {
        var runs = new FlatRunOrder();
        foreach (var (texture, bounds) in quads) runs.Add(texture, bounds);
        Assert.True(order.SequenceEqual(runs.Order().ToArray()), name + ": " + string.Join(", ", runs.Order().ToArray()));
    }

    [Fact]
    public void ARandomScreenKeepsEveryOverlappingPairInOrderAndMakesOneCallPerRun()
    {
        var random = new Random(49);
        var runs = new FlatRunOrder();
        for (var round = 0; round < 20; round++)
        {
            runs.Clear();
            var quads = new (int Texture, ScreenRect Bounds)[300];
            for (var i = 0; i < quads.Length; i++)
            {
                quads[i] = (random.Next(4), new ScreenRect(random.Next(0, 400), random.Next(0, 400), random.Next(1, 60), random.Next(1, 30)));
                runs.Add(quads[i].Texture, quads[i].Bounds);
            }
            var order = runs.Order().ToArray();
            Assert.Equal(Enumerable.Range(0, quads.Length), order.Order());
            var place = new int[quads.Length];
            for (var k = 0; k < order.Length; k++) place[order[k]] = k;
            for (var i = 0; i < quads.Length; i++)
                for (var j = i + 1; j < quads.Length; j++)
                    if (Touch(quads[i].Bounds, quads[j].Bounds)) Assert.True(place[i] < place[j], $"quad {j} drawn before {i}, which it overlaps");
            var changes = 1;
            for (var k = 1; k < order.Length; k++)
                if (quads[order[k]].Texture != quads[order[k - 1]].Texture) changes++;
            Assert.Equal(changes, runs.Runs);
            Assert.True(runs.Runs < quads.Length / 2, $"{runs.Runs} runs for {quads.Length} quads");
        }
    }

    [Fact]
    public void AnyNumberOfQuadsCanBeAdded()
    {
        var runs = new FlatRunOrder();
        for (var i = 0; i < 5000; i++) runs.Add(i % 2, new ScreenRect(i * 10, 0, 8, 8));
        Assert.Equal(5000, runs.Count);
        Assert.Equal(2, runs.Runs);
        Assert.Equal(0, runs.Order()[0]);
        Assert.Equal(2, runs.Order()[1]);
    }

    static bool Touch(ScreenRect a, ScreenRect b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;
}
