using BenchmarkDotNet.Attributes;
using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Device;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray.Bench.Ui;

// What one frame costs a text element given a huge text: a script's ten-million-character tip beside a text of the
// element's limit. The element keeps only what it lays out, so the two cost about the same (before the limit the
// huge one cost a frame several seconds and 1.4 GB).
[MemoryDiagnoser]
public class TextCapBench
{
    FrameLoop _loop = null!;
    Text _text = null!;
    string[] _limit = null!, _huge = null!;
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        UiFrameBench.LoadFonts();
        var draw = new HeadlessDraw(720, 1280);
        DeviceFacts.Bind(new HeadlessWindow(720, 1280), draw);
        _loop = new FrameLoop();
        var scenes = new SceneManager();
        scenes.Attach(_loop);
        var ui = UiSystem.For(scenes);
        ui.Attach(_loop, draw);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Tips");
        var rt = obj.UseTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new System.Numerics.Vector2(600, 400);
        _text = obj.AddComponent<Text>();
        // Two of each, differing in their first letter, so every frame lays the text out again.
        _limit = [Words(Text.MaxTextLength, 'T'), Words(Text.MaxTextLength, 't')];
        _huge = [Words(10_000_000, 'T'), Words(10_000_000, 't')];
    }

    static string Words(int length, char first) => first + string.Concat(Enumerable.Repeat("ips and t", length / 9 + 1))[..(length - 1)];

    void Frame(string[] texts)
    {
        _flip = !_flip;
        _text.text = texts[_flip ? 0 : 1];
        _loop.RunFrame(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void TextAtTheLimit() => Frame(_limit);

    [Benchmark]
    public void TenMillionCharacters() => Frame(_huge);
}
