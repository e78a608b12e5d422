/*
 * Runs Http's get, post, first-answer, multi-address and JSON calls against a loopback server,
 * from C# and from script. A request moves on only as a frame loop is stepped by hand, while the
 * server answers in real time, so the tests keep two clocks. Frames.Run spends frame time, which
 * is what time-outs count. Frames.Until and Frames.Settle spend real time in frames of zero
 * length, so waiting for the network can't use up a time-out. Addresses under "held/" stay
 * unanswered until the test calls Release with the name after the slash, which fixes the order of
 * answers.
 */
using System.Diagnostics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.Net;

// Requests start through the start-up's task starter, a static that launcher runs in the script host's tests install.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class HttpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own server and its record of
    /// posted bodies holds nothing from other tests.
    /// </summary>
    readonly LoopbackServer _server = new();

    public HttpTests() => Log.ConsoleEnabled = false;

    public void Dispose() => _server.Dispose();

    /// <summary>A frame loop with its own scene manager; frames advance a fake clock.</summary>
    sealed class Frames
    {
        readonly FrameLoop _loop = new() { MaxDeltaTime = 10f };

        /// <summary>
        /// Build a Frames before sending a request: GetMultiURL's test starts its coroutine on
        /// SceneManager.Current, and this is where these tests attach a manager.
        /// </summary>
        public Frames() => new SceneManager().Attach(_loop);

        /// <summary>
        /// With the default step, count is also the seconds of frame time that pass. There is no
        /// sleep between frames.
        /// </summary>
        public void Run(int count, float dt = 1f)
        {
            for (var i = 0; i < count; i++) _loop.RunFrame(dt);
        }

        /// <summary>Frames of zero length until the condition holds; the network runs meanwhile. Bounded in real time.</summary>
        public void Until(Func<bool> condition)
        {
            // A real clock is needed for the limit, as frame time stands still here.
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "no answer from the loopback server");
                Thread.Sleep(2);
                _loop.RunFrame(0f);
            }
        }

        /// <summary>A few more frames so that late answers have every chance to arrive.</summary>
        public void Settle()
        {
            // At least 20 x 5 ms = 100 ms of real time, with no frame time added.
            for (var i = 0; i < 20; i++)
            {
                Thread.Sleep(5);
                _loop.RunFrame(0f);
            }
        }
    }

    [Fact]
    public void GetHandsTheBodyToTheCallbackOnce()
    {
        var frames = new Frames();
        var results = new List<HttpData>();
        Http.Get(_server.Url("ok/hello"), results.Add);
        frames.Until(() => results.Count > 0);
        // The callback has already come once; these frames would let a second call show before
        // Assert.Single counts.
        frames.Settle();

        var data = Assert.Single(results);
        Assert.True(data.success);
        Assert.Equal("hello", data.text);
        Assert.Equal("hello"u8.ToArray(), data.bytes);
        Assert.Equal(_server.Url("ok/hello"), data.url);
        Assert.Null(data.error);
        Assert.NotNull(data.Request);
    }

    // The answer comes after framesBeforeAnswer seconds of frame time with a time-out of 5: it counts up to
    // and including 5 s, and fails once more than 5 s have passed.
    [Theory]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void GetTimesOutOnTheFrameClock(int secondsBeforeAnswer, bool succeeds)
    {
        var frames = new Frames();
        var results = new List<HttpData>();
        using var log = Log.Capture();
        var url = _server.Url("held/slow");
        Http.Get(url, results.Add, timeout: 5);
        frames.Run(secondsBeforeAnswer);
        // Released only after the frames have run, so the answer can't come before the chosen
        // second.
        _server.Release("slow");
        // The failing case doesn't wait here: its 6 frames have already passed the time-out of 5,
        // and the late answer must not add a second result.
        if (succeeds) frames.Until(() => results.Count > 0);
        frames.Settle();

        var data = Assert.Single(results);
        Assert.Equal(succeeds, data.success);
        Assert.Equal(succeeds ? "slow" : "", data.text);
        Assert.Null(data.error);
        Assert.Equal(url, data.url);
        // A time-out has no error text, so the address is followed directly by " failed. "; with
        // an error status the text stands between them.
        Assert.Equal(!succeeds, log.Contains(LogLevel.Warning, "[Http.GetURL] request url " + url + " failed. "));
    }

    [Fact]
    public void AnErrorStatusIsAFailureWithItsStatusAsErrorText()
    {
        var frames = new Frames();
        HttpData? got = null, posted = null;
        using var log = Log.Capture();
        Http.Get(_server.Url("missing"), d => got = d);
        Http.Post(_server.Url("missing"), [new("a", 1)], d => posted = d);
        frames.Until(() => got is not null && posted is not null);

        Assert.False(got!.success);
        Assert.Equal("", got.text);
        Assert.Contains("404", got.error);
        Assert.True(log.Contains(LogLevel.Warning, "[Http.GetURL] request url " + _server.Url("missing") + got.error + " failed. "));
        Assert.False(posted!.success);
        Assert.Contains("404", posted.error);
        // A failed post leaves the text null, where a failed get gives an empty string.
        Assert.Null(posted.text);
    }

    [Fact]
    public void AnAddressThatIsNotHttpFailsWithoutASend()
    {
        var frames = new Frames();
        HttpData? got = null;
        Http.Get("file:///etc/hostname", d => got = d);
        frames.Until(() => got is not null);
        Assert.False(got!.success);
        Assert.Equal("Unsupported protocol file", got.error);
    }

    [Fact]
    public void PostSkipsMembersWithoutKeyAndSendsMissingValuesAsMinusOne()
    {
        var frames = new Frames();
        HttpData? got = null;
        using var log = Log.Capture();
        // One member for each rule: 1.5f is written as 1.5, the null key is dropped and logged as
        // an error, the null value becomes -1, and the space is sent as a plus sign.
        KeyValuePair<string, object?>[] form = [new("a", 1.5f), new(null!, "lost"), new("b", null), new("c", "x y")];
        Http.Post(_server.Url("echo"), form, d => got = d, 5);
        frames.Until(() => got is not null);

        Assert.True(got!.success);
        Assert.Equal("a=1.5&b=-1&c=x+y", got.text);
        Assert.Equal(_server.Url("echo"), got.url);
        Assert.True(log.Contains(LogLevel.Error, "Post Url key is null"));
    }

    [Fact]
    public void PostThatIsNotAnsweredInTimeFailsOnce()
    {
        var frames = new Frames();
        var results = new List<HttpData>();
        Http.Post(_server.Url("held/post"), [new("a", "1")], results.Add, 2);
        // Three seconds against a time-out of 2, so the request has failed before its answer is
        // released.
        frames.Run(3);
        _server.Release("post");
        frames.Settle();

        var data = Assert.Single(results);
        Assert.False(data.success);
        Assert.Null(data.error);
        Assert.Null(data.text);
    }

    [Fact]
    public void GetAnyOneTakesTheFirstAnswerWithABody()
    {
        var frames = new Frames();
        var results = new List<HttpData>();
        // The empty body ends first but is not good enough while others are still running.
        Http.GetAnyOne([_server.Url("held/a"), _server.Url("held/b"), _server.Url("empty")], results.Add);
        frames.Settle();
        Assert.Empty(results);
        _server.Release("b");
        frames.Until(() => results.Count > 0);
        // The losing request is answered too, to show that it doesn't call back a second time.
        _server.Release("a");
        frames.Settle();

        var data = Assert.Single(results);
        Assert.Equal("b", data.text);
        Assert.Equal(_server.Url("held/b"), data.url);
    }

    [Fact]
    public void GetAnyOneReportsTheLastFailureWhenNoneSucceeds()
    {
        var frames = new Frames();
        var results = new List<HttpData>();
        // Never released, so it can only end by its time-out. It stands in the middle of the list,
        // which shows that the failure reported is the last in time, not the last listed.
        var last = _server.Url("held/never");
        Http.GetAnyOne([_server.Url("missing"), last, _server.Url("empty")], results.Add, timeout: 7);
        frames.Settle();
        Assert.Empty(results);
        // The other two ended during Settle; 8 seconds then pass the time-out of 7.
        frames.Run(8);
        frames.Settle();

        var data = Assert.Single(results);
        Assert.Equal(last, data.url);
        Assert.False(data.success);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetAnyOneWithoutAddressesStillAnswers(bool nullList)
    {
        var results = new List<HttpData>();
        // No frame is run, so the answer must come within the call itself.
        Http.GetAnyOne(nullList ? null : [], results.Add);
        var data = Assert.Single(results);
        Assert.False(data.success);
        Assert.Equal(Http.NoAddressError, data.error);
    }

    [Fact]
    public void PostJsonStrSendsTheMembersAsFields()
    {
        var frames = new Frames();
        (int Code, string? Text)? got = null;
        Http.PostJsonStr(_server.Url("echo"), """{"a":1,"b":"x","c":null,"d":{"e":true},"f":[1,2]}""", (c, t) => got = (c, t));
        frames.Until(() => got is not null);

        // Nested members go by their text forms (the generic map's and list's), not as JSON.
        Assert.Equal(1, got!.Value.Code);
        // The type names hold characters such as brackets and commas, which arrive escaped in the
        // form body.
        Assert.Equal("a=1&b=x&c=-1&d=" + Uri.EscapeDataString("System.Collections.Generic.Dictionary`2[System.String,System.Object]")
            + "&f=" + Uri.EscapeDataString("System.Collections.Generic.List`1[System.Object]"), got.Value.Text);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("""{"a":1,"a":2}""")]
    public void PostJsonStrWithABadBodySendsNothingAndAnswersAFailure(string? body)
    {
        var calls = new List<(int, string?)>();
        using var log = Log.Capture();
        Http.PostJsonStr(_server.Url("echo"), body, (c, t) => calls.Add((c, t)));

        var (code, text) = Assert.Single(calls);
        Assert.Equal(0, code);
        Assert.False(string.IsNullOrEmpty(text));
        Assert.True(log.Contains(LogLevel.Error, "PostJsonStr json error: "));
        // Gives a request sent by mistake time to reach the server before its posted bodies are
        // checked.
        new Frames().Settle();
        Assert.Empty(_server.PostedBodies);
    }

    [Fact]
    public void GetMultiUrlFillsEachRecordInTurnAndRefusesUnequalArrays()
    {
        var frames = new Frames();
        var datas = new[] { new HttpData(), new HttpData() };
        // The coroutine writes into the caller's own records by index, and a failed address
        // doesn't stop the run.
        var task = SceneManager.Current.StartCoroutine(Http.GetMultiURL([_server.Url("ok/one"), _server.Url("missing")], datas, 5));
        frames.Until(() => task.IsDone);
        Assert.Equal(("one", true), (datas[0].text, datas[0].success));
        Assert.Equal(("", false), (datas[1].text, datas[1].success));

        using var log = Log.Capture();
        // One address against no records. The sequence is stepped by hand and must end at its
        // first step, with the error logged.
        var refused = Http.GetMultiURL([_server.Url("ok/one")], [], 5);
        Assert.False(refused.MoveNext());
        Assert.True(log.Contains(LogLevel.Error, "[Http.GetMultiURL]"));
    }
}

public sealed class HttpScriptTests : IDisposable
{
    readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The engine needs a script source, but the test passes all its script as strings to Evaluate.
    /// </summary>
    sealed class NoScripts : Fray.Engine.Scripting.IScriptSource
    {
        public bool FileExists(string path) => false;
        /// <summary>
        /// The assignment is also the returned value, so both the text and the debug path are
        /// empty.
        /// </summary>
        public string ReadFile(string path, out string debugPath) => debugPath = "";
    }

    [Fact]
    public void ScriptsPostAnObjectAndHearTheAnswer()
    {
        var loop = new Fray.Engine.FrameLoop();
        new Fray.Engine.Scene.SceneManager().Attach(loop);
        using var engine = new Fray.Engine.Scripting.ScriptEngine(new NoScripts());
        // The two callback shapes the script passes as functions: Post hands over an HttpData,
        // PostJsonStr a code and a text.
        engine.RegisterAction<HttpData>();
        engine.RegisterAction<int, string>();
        engine.Expose(typeof(Http));
        engine.Evaluate("var got = ''; Http.Post('" + _server.Url("echo") + "', { a: 1, b: null, c: 'x' }, d => { got = d.text; }, 5);");
        engine.Evaluate("var json = ''; Http.PostJsonStr('" + _server.Url("echo") + "', '{\"k\":2}', (c, t) => { json = c + ':' + t; });");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Both variables start as empty strings, which stands for no answer yet. A failed post's
        // null text would also end the loop, and the asserts below would then report it.
        while ((string?)engine.Evaluate("got") == "" || (string?)engine.Evaluate("json") == "")
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
            Thread.Sleep(2);
            loop.RunFrame(0f);
        }
        Assert.Equal("a=1&b=-1&c=x", engine.Evaluate("got"));
        Assert.Equal("1:k=2", engine.Evaluate("json"));
    }
}
