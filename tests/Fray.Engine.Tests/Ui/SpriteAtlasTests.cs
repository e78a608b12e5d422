/*
 * Checks how sprite atlas JSON becomes a SpriteAtlas and what bad input does to it. Parse feeds a
 * literal through the byte-based parser under a fixed path, and the tests look at the sprites that
 * come out and count the captured log lines. Faults in a single sprite entry cost that entry and a
 * warning, while faults in the document as a whole cost the atlas and an error.
 */
using System.Numerics;
using System.Text;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

public sealed class SpriteAtlasTests
{
    static SpriteAtlas? Parse(string json) => SpriteAtlas.Parse("Atlas/Test.spriteatlas", Encoding.UTF8.GetBytes(json));

    [Fact]
    public void SpritesAreCutByNameWithACentredDefaultPivotAndBadEntriesSkipped()
    {
        using var log = Log.Capture();
        var atlas = Parse("""
            { "texture": "Atlas/Test.png", "sprites": [
              { "name": "coin", "rect": [0, 0, 32, 16] },
              { "name": "gem", "rect": [32, 0, 8, 8], "pivot": [0, 1] },
              { "name": "coin", "rect": [1, 1, 1, 1] },
              { "name": "broken", "rect": [0, 0, 1] },
              { "rect": [0, 0, 1, 1] } ] }
            """);

        Assert.NotNull(atlas);
        Assert.Equal("Test", atlas.Name);
        Assert.Equal(["coin", "gem"], atlas.Sprites.Select(s => s.Name));
        Assert.Equal(new UiRect(0, 0, 32, 16), atlas.GetSprite("coin")!.Rect);
        Assert.Equal(new Vector2(0.5f), atlas.GetSprite("coin")!.Pivot);
        Assert.Equal(new Vector2(0, 1), atlas.GetSprite("gem")!.Pivot);
        Assert.Equal("Atlas/Test.png", atlas.GetSprite("gem")!.TexturePath);
        Assert.Null(atlas.GetSprite("broken"));
        // One warning each for the second "coin", the three-number rect and the entry without a
        // name. The first "coin" wins, so its rect stays 32 by 16.
        Assert.Equal(3, log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ \"sprites\": [] }")]
    [InlineData("{ \"texture\": 5, \"sprites\": [] }")]
    [InlineData("{ \"texture\": \"a.png\" }")]
    [InlineData("{ not json")]
    public void TextThatIsNotAnAtlasGivesNoneWithALogLine(string json)
    {
        using var log = Log.Capture();
        Assert.Null(Parse(json));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void ARequestWithNobodyToAnswerGetsNoneAtOnce()
    {
        // Starts from a real atlas, so the null below can only come from the callback having run
        // before RequestAtlas returned.
        SpriteAtlas? delivered = Parse("""{ "texture": "a.png", "sprites": [] }""");
        SpriteAtlas.RequestAtlas("Anything", a => delivered = a);
        Assert.Null(delivered);
    }
}
