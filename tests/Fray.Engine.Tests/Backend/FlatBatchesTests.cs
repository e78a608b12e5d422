using Fray.Engine.Backend;

namespace Fray.Engine.Tests.Backend;

public sealed class FlatBatchesTests
{
    const int FontA = 1, FontB = 2, Image = 9;

    // Frames separated by '|': R a rectangle, A and B a glyph of font A or B, I an image, C a clip edge, all over one
    // another. The counts are the last frame's calls and textures.
    public static TheoryData<string, int, int> Frames => new()
    {
        // Panels and the text on them, one font: one call once a frame has shown which font opens the text.
        { "R A A R A", 2, 2 },
        { "R A A R A | R A A R A", 1, 1 },
        // Rectangles follow the font last drawn with, so each font's run takes the panels after it.
        { "A R B R | A R B R", 2, 2 },
        { "R A R B R A | R A R B R A", 3, 2 },
        // An image between text of one font breaks its run: the later text stays over the image.
        { "A I A | A I A", 3, 2 },
        // A clip draws the batch: the text inside it is a run of its own.
        { "R A C A A C R | R A C A A C R", 3, 1 },
        // A screen that opens with other text than the frame before opens with one extra run, then settles.
        { "R A | R B R B", 2, 2 },
        { "R A | R B R B | R B R B", 1, 1 },
        // No text at all: rectangles from the library's white texture, images between them.
        { "R R I R", 3, 2 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void QuadsOfOneTextureMakeOneCallUntilAnotherTextureOrAClipComes(string frames, int calls, int textures)
    {
        var batches = Play(frames);
        Assert.Equal((calls, textures), (batches.Calls, batches.Textures));
    }

    [Fact]
    public void AnUnloadedFontIsNoLongerDrawnFrom()
    {
        var batches = Play("R A | R A");
        Assert.Equal(FontA, batches.ShapesFont);
        Assert.False(batches.Forget(FontB));
        Assert.True(batches.Forget(FontA));
        Assert.Equal(FlatBatches.WhiteTexture, batches.ShapesFont);
        // Nor does the next frame open with it.
        Assert.False(batches.BeginFrame());
        Assert.Equal(FlatBatches.WhiteTexture, batches.ShapesFont);
    }

    // Every quad on the same spot: none may pass another.
    static readonly ScreenRect Spot = new(10, 10, 20, 20);

    static FlatBatches Play(string frames)
    {
        var batches = new FlatBatches();
        foreach (var frame in frames.Split('|'))
        {
            batches.BeginFrame();
            foreach (var op in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (op)
                {
                    case "R": batches.Quad(batches.ShapesFont, Spot); break;
                    case "A": batches.Text(FontA); batches.Quad(FontA, Spot); break;
                    case "B": batches.Text(FontB); batches.Quad(FontB, Spot); break;
                    case "I": batches.Quad(Image, Spot); break;
                    case "C": batches.EndRun(); break;
                    default: throw new ArgumentException(op);
                }
            }
            batches.EndRun();
        }
        return batches;
    }
}
