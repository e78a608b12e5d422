using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

public class ArabicShaperTests
{
    [Theory]
    [InlineData("\u0628", "\uFE8F")]                          // beh alone: isolated
    [InlineData("\u0628\u0628\u0628", "\uFE91\uFE92\uFE90")]  // initial, medial, final
    [InlineData("\u0628\u0627\u0628", "\uFE91\uFE8E\uFE8F")]  // alef joins only to the right: the next beh is isolated
    [InlineData("\u062F\u0628", "\uFEA9\uFE8F")]              // dal does not join forward
    [InlineData("\u0644\u0627", "\uFEFB")]                    // lam-alef ligature
    [InlineData("\u0628\u0644\u0627", "\uFE91\uFEFC")]        // ... final after a joining letter
    [InlineData("\u0644\u0623", "\uFEF7")]                    // lam with alef hamza above
    [InlineData("\u0628\u064E\u0628", "\uFE91\u064E\uFE90")]  // a mark between letters is kept and skipped for joining
    [InlineData("\u0628 \u0628", "\uFE8F \uFE8F")]            // a space breaks the joining
    [InlineData("\u0628\u0640\u0628", "\uFE91\u0640\uFE90")]  // tatweel joins both ways
    [InlineData("\u0628 12 \u0661\u0662", "\uFE8F 12 \u0661\u0662")] // digits kept, no reordering
    [InlineData("abc", "abc")]
    [InlineData("\u06A9\u062A\u0627\u0628", "\uFB90\uFE98\uFE8E\uFE8F")] // keheh (Persian) initial
    public void LettersTakeTheirJoinedForms(string input, string expected) =>
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Shape(input)));

    [Fact]
    public void NullAndEmptyGiveEmpty()
    {
        Assert.Equal("", ArabicShaper.Shape(null));
        Assert.Equal("", ArabicShaper.Shape(""));
    }

    static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
