using System.Numerics;
using Fray.Engine.Tests.Scene;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

[Collection(SceneCollection.Name)]
public class TextGeneratorTests
{
    readonly UiFont _font;
    readonly TextGenerator _gen = new();

    public TextGeneratorTests()
    {
        UiWorld.LoadFonts();
        _font = FontLibrary.Find("WenQuanYiMicroHei")!;
    }

    float Width(string s) => s.Sum(c => _font.FaceFor(c).Advance(c, 20));

    TextGenerationSettings Settings(float width, float height = 0, TextAnchor alignment = TextAnchor.UpperLeft) => new()
    {
        Font = _font, FontSize = 20, LineSpacing = 1, Color = Color.White, RichText = true, Alignment = alignment,
        HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Overflow, GenerationExtents = new Vector2(width, height),
    };

    int[] Starts(string text, float width)
    {
        _gen.Populate(text, Settings(width));
        return _gen.Lines.Select(l => l.StartCharIdx).ToArray();
    }

    [Fact]
    public void WordsWrapAtSpacesAndLineStartsIndexTheSource()
    {
        var width = Width("aaa bbb") + 1;
        Assert.Equal([0, 8], Starts("aaa bbb ccc", width));
        Assert.Equal([0, 4, 8], Starts("aaa bbb ccc", Width("aaa b")));
        Assert.Equal([0], Starts("aaa bbb ccc", 0)); // no width: no wrap
        Assert.Equal([0], Starts("", 100));
    }

    [Fact]
    public void LineBreaksCjkAndOverlongWords()
    {
        Assert.Equal([0, 3, 6], Starts("ab\ncd\n", 1000)); // a break at the end leaves an empty last line
        var cjk = "你好世界你好";
        Assert.Equal([0, 4], Starts(cjk, Width("你好世界") + 1)); // CJK breaks between any two characters
        Assert.Equal([0, 3, 6], Starts("abcdefgh", Width("abc") + 0.5f)); // a word longer than the line is cut
        Assert.Equal([0, 6], Starts("Hello 你好", Width("Hello 你") - 1)); // a break before CJK needs no space
    }

    [Fact]
    public void RichTagsTakeNoWidthButCountInTheIndices()
    {
        _gen.Populate("<b>a</b> <color=#FF0000>b</color>", Settings(1000));
        Assert.Equal(2, _gen.Glyphs.Count);
        Assert.Equal(Color.Red, _gen.Glyphs[1].Color);
        Assert.True(_gen.Glyphs[0].Bold);
        Assert.False(_gen.Glyphs[1].Bold);

        var text = "aaa <size=10>bbb</size> ccc";
        var starts = Starts(text, Width("aaa bbb") + 2);
        Assert.Equal([0, text.IndexOf("ccc", StringComparison.Ordinal)], starts);
        _gen.Populate("<size=40>x</size>y", Settings(1000));
        Assert.Equal(40f, _gen.Glyphs[0].Size);
        Assert.Equal(20f, _gen.Glyphs[1].Size);

        // Unknown or broken tags are shown as text.
        _gen.Populate("<u>a</u>", Settings(1000));
        Assert.Equal(8, _gen.Glyphs.Count);
        _gen.Populate("<size=-3>x", Settings(1000));
        Assert.Equal(10, _gen.Glyphs.Count);
    }

    // The em (in pixels) and the baseline (y down from the rectangle's top) the backend gives a glyph: it draws a
    // face with the glyph's size as the face's ascent-to-descent height and the box's top at the glyph's Y.
    static (float Em, float Baseline) Drawn(UiGlyph g)
    {
        var m = FontFile.ReadMetrics(g.Face.Bytes)!;
        var span = (float)(m.Ascent - m.Descent);
        return (g.Size * m.UnitsPerEm / span, g.Y + g.Size * m.Ascent / span);
    }

    // Every face at one text size: Latin, CJK and Arabic letters (Noto Sans Arabic spans 2.1 em from ascent to
    // descent, the others about 1.17), digits in the Arabic face and the "%" it falls back for.
    [Theory]
    [InlineData("DejaVuSans", "Settings  100%")]
    [InlineData("WenQuanYiMicroHei", "设置 Settings 100%")]
    [InlineData("NotoSansArabic", "\u0627\u0644\u0645\u0624\u062B\u0631\u0627\u062A  100%")]
    [InlineData("NotoSansArabic", "English \u0627\u0644\u0639\u0631\u0628\u064A\u0629 中文")]
    public void EveryFaceDrawsOneEmOnOneBaselineAtATextSize(string fontName, string text)
    {
        var font = FontLibrary.Find(fontName)!;
        var s = Settings(0);
        s.Font = font;
        s.FontSize = 30;
        _gen.Populate(ArabicShaper.Shape(text), s);
        Assert.Equal(30f, _gen.ContentSize.Y); // the line box is the size, whatever the faces
        var latin = Drawn(new UiGlyph('S', FontLibrary.Find("DejaVuSans")!.Primary, 0, 0, 30, Color.White, false, false));
        var faces = new HashSet<string>();
        foreach (var g in _gen.Glyphs)
        {
            var (em, baseline) = Drawn(g);
            faces.Add(g.Face.Name);
            Assert.InRange(em / latin.Em, 0.97f, 1.03f);
            Assert.InRange(baseline - latin.Baseline, -0.5f, 0.5f);
        }
        if (fontName == "NotoSansArabic") Assert.True(faces.Count > 1, "the Arabic face falls back for Latin letters");
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor alignment, float kx, float ky)
    {
        _gen.Populate("ab", Settings(200, 100, alignment));
        var w = Width("ab");
        var g = _gen.Glyphs[0];
        Assert.Equal((200 - w) * kx, g.X, 2);
        Assert.Equal((100 - 20) * ky, g.Y, 2);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFitsAndTruncationDropsLines()
    {
        var s = Settings(Width("abcd") * 2, 30);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 5;
        s.ResizeTextMaxSize = 100;
        _gen.Populate("abcd", s);
        Assert.InRange(_gen.FontSizeUsed, 30, 40); // twice as wide fits size 40, the height caps it at 30
        Assert.Equal(30f, _gen.FontSizeUsed);

        var t = Settings(1000, 45);
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        _gen.Populate("a\nb\nc", t);
        Assert.Equal(3, _gen.LineCount);          // lines are reported
        Assert.Equal(2, _gen.Glyphs.Count);       // only two of 20 fit in 45
    }

    [Fact]
    public void ATextLaysOutOnlyAfterAChange()
    {
        var w = new UiWorld();
        var text = UiWorld.Add<Text>("T", w.Canvas.Transform, 0, 0, 300, 100);
        text.Font = _font;
        text.text = "Hello 你好";
        w.Frame();
        var gen = text.CachedTextGenerator;
        var glyphs = w.Draw.GlyphsLastFrame;
        Assert.Equal(7, glyphs);
        var layouts = TextGeneratorCount(text);
        w.Frame();
        w.Frame();
        Assert.Equal(layouts, TextGeneratorCount(text));
        text.text = "Hi";
        w.Frame();
        Assert.Equal(layouts + 1, TextGeneratorCount(text));
        text.RectTransform.SizeDelta = new Vector2(200, 100);
        w.Frame();
        Assert.Equal(layouts + 2, TextGeneratorCount(text));
        Assert.Same(gen, text.CachedTextGenerator);
    }

    static int TextGeneratorCount(Text t) => t.CachedTextGenerator.Populations;
}

public class FontFileTests
{
    [Fact]
    public void TheFirstFaceOfACollectionIsReadAsAFontOfItsOwn()
    {
        UiWorld.LoadFonts();
        var cjk = FontLibrary.Find("WenQuanYiMicroHei")!.Primary;
        Assert.True(cjk.HasGlyph('中'));
        Assert.True(cjk.HasGlyph('A'));
        Assert.True(cjk.Advance('中', 20) > cjk.Advance('i', 20));
        var arabic = FontLibrary.Find("NotoSansArabic")!.Primary;
        Assert.True(arabic.HasGlyph(0xFEFB)); // lam-alef, drawn as it stands
        Assert.False(FontLibrary.Find("DejaVuSans")!.Primary.HasGlyph('中'));
        // The Latin font falls back to the CJK face for Chinese.
        Assert.Same(cjk, FontLibrary.Find("DejaVuSans")!.FaceFor('中'));
    }

    // A damaged head table can claim an em of a unit or none: the face's span then counts as thousands of ems, and
    // taken for a tall face it had letters thousands of pixels wide and asked the rasteriser for an atlas of glyphs
    // a hundred thousand pixels high. It is sized by its span instead, as the face with its real em nearly is.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    public void AFaceWithADamagedEmIsSizedByItsSpan(int unitsPerEm)
    {
        UiWorld.LoadFonts();
        var ttf = (byte[])FontLibrary.Find("DejaVuSans")!.Primary.Bytes.Clone();
        var head = HeadTable(ttf);
        ttf[head + 18] = (byte)(unitsPerEm >> 8);
        ttf[head + 19] = (byte)unitsPerEm;
        var face = FontFace.Create("Damaged", ttf)!;
        Assert.Equal(unitsPerEm, FontFile.ReadMetrics(face.Bytes)!.UnitsPerEm);
        var draw = new RecordingDraw();
        face.Handle(draw);
        Assert.Equal(48, draw.FontSizes.Single());
        Assert.Equal((30f, 0f), (face.DrawSize(30), face.DrawLift(30)));
        var usual = FontLibrary.Find("DejaVuSans")!.Primary.Advance('M', 30);
        Assert.InRange(face.Advance('M', 30), usual * 0.9f, usual * 1.1f);
    }

    static int HeadTable(byte[] ttf)
    {
        var tables = ttf[4] << 8 | ttf[5];
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + 16 * i;
            if (ttf[rec] == 'h' && ttf[rec + 1] == 'e' && ttf[rec + 2] == 'a' && ttf[rec + 3] == 'd')
                return ttf[rec + 8] << 24 | ttf[rec + 9] << 16 | ttf[rec + 10] << 8 | ttf[rec + 11];
        }
        throw new InvalidOperationException("no head table");
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 9 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 5, 0, 0, 0, 0, 0, 0, 1, 2, 3 })]
    public void BrokenFontDataIsLoggedAndGivesNoFace(byte[] data)
    {
        using var log = Fray.Engine.Diagnostics.Log.Capture();
        Assert.Null(FontFace.Create("Broken", data));
        Assert.True(log.Contains(Fray.Engine.Diagnostics.LogLevel.Error, "Unreadable font Broken"));
    }
}
