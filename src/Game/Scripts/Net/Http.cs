// Simple HTTP for the script UI: each request is a multi-frame task on the persistent task host, so it survives
// scene changes, and its callback runs on the main thread inside that task. Time-outs are whole seconds on the
// frame clock (scaled time at the start of the frame), tested once a frame; a timed-out transfer is not
// cancelled, only no longer waited for.
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;
using Fray.Engine.Web;

namespace Fray;

public static class Http
{
    public const string NoAddressError = "No address to request";
    const int JsonPostTimeout = 5;

    public static void Get(string url, Action<HttpData>? callBack, int timeout = 5) =>
        Start(GetRoutine(url, callBack, timeout));

    static IEnumerator GetRoutine(string url, Action<HttpData>? callBack, int timeout)
    {
        var data = new HttpData();
        yield return GetURL(data, url, timeout);
        Call(callBack, data);
    }

    /// <summary>
    /// Sends a GET to every address at once; the first to end with a body and no error is handed to callBack,
    /// or, when none does, the last one to end.
    /// </summary>
    public static void GetAnyOne(string[]? urls, Action<HttpData>? callBack, int timeout = 7)
    {
        if (urls is not { Length: > 0 })
        {
            // A caller waiting for its one answer would wait for ever: it gets a failure instead.
            Log.Warning("[Http.GetAnyOne] no address to request");
            Call(callBack, new HttpData { text = "", error = NoAddressError, success = false });
            return;
        }
        var race = new Race(urls.Length, callBack);
        foreach (var url in urls) Start(RaceRoutine(url, race, timeout));
    }

    sealed class Race(int remaining, Action<HttpData>? callBack)
    {
        public int Remaining = remaining;
        public bool Finished;
        public readonly Action<HttpData>? CallBack = callBack;
    }

    static IEnumerator RaceRoutine(string url, Race race, int timeout)
    {
        var data = new HttpData();
        yield return GetURL(data, url, timeout);
        race.Remaining--;
        if (race.Finished) yield break;
        if ((string.IsNullOrEmpty(data.text) || !string.IsNullOrEmpty(data.error)) && race.Remaining != 0) yield break;
        race.Finished = true;
        Call(race.CallBack, data);
    }

    /// <summary>GETs urls[i] into datas[i], one after another. Arrays of different lengths are refused.</summary>
    public static IEnumerator GetMultiURL(string[] urls, HttpData[] datas, int timeOut)
    {
        if (urls is null || datas is null || urls.Length != datas.Length)
        {
            Log.Error("[Http.GetMultiURL] urls and datas must have the same length");
            yield break;
        }
        for (var i = 0; i < urls.Length; i++) yield return GetURL(datas[i], urls[i], timeOut);
    }

    /// <summary>One GET into data; ends when the answer is in or the time-out has passed.</summary>
    public static IEnumerator GetURL(HttpData data, string url, int timeout = 5)
    {
        var request = WebRequest.Get(url ?? "", webOnly: true);
        data.Request = request;
        var start = GameTime.Time;
        while (!request.IsDone && GameTime.Time - start <= timeout) yield return null;
        if (request.IsDone && request.Error is null)
        {
            data.bytes = request.Data;
            data.text = request.Text;
            data.url = url;
            data.error = null;
            data.success = true;
            yield break;
        }
        var error = request.IsDone ? request.Error : null;
        Log.Warning("[Http.GetURL] request url " + url + error + " failed. ");
        data.text = "";
        data.url = url;
        data.error = error;
        data.success = false;
    }

    /// <summary>A form POST of postData's members in their order; a member without a key is skipped, a missing value is sent as -1.</summary>
    public static void Post(string url, IEnumerable<KeyValuePair<string, object?>>? postData, Action<HttpData>? callBack, int timeout = 5) =>
        Start(PostRoutine(url, postData, callBack, timeout));

    static IEnumerator PostRoutine(string url, IEnumerable<KeyValuePair<string, object?>>? postData, Action<HttpData>? callBack, int timeout)
    {
        var data = new HttpData();
        var request = WebRequest.PostForm(url ?? "", BuildForm(postData));
        data.Request = request;
        var start = GameTime.Time;
        while (!request.IsDone && GameTime.Time - start <= timeout) yield return null;
        if (request.IsDone && request.Error is null)
        {
            data.text = request.Text;
            data.url = url;
            data.success = true;
        }
        else
        {
            data.error = request.IsDone ? request.Error : null;
            data.success = false;
        }
        Call(callBack, data);
    }

    internal static List<KeyValuePair<string, string>> BuildForm(IEnumerable<KeyValuePair<string, object?>>? postData)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (postData is null) return form;
        foreach (var (key, value) in postData)
        {
            if (key is null)
            {
                Log.Error("Post Url key is null");
                continue;
            }
            form.Add(new(key, TextOf(value)));
        }
        return form;
    }

    static readonly string NestedObjectText = typeof(Dictionary<string, object>).ToString();
    static readonly string NestedArrayText = typeof(List<object>).ToString();

    static string TextOf(object? value) => value switch
    {
        null => "-1",
        string s => s,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        // A parsed body is a map of generic values, and a nested object or array in it is a generic map or list
        // whose text form is its type name: such members are sent by that text, not as JSON.
        JsonObject => NestedObjectText,
        JsonArray => NestedArrayText,
        JsonNode n => n.ToJsonString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "-1",
    };

    /// <summary>
    /// Posts the members of a JSON object as form fields with a 5-second time-out; requestBack gets (1, body) on
    /// success and (0, error text) on failure, bad JSON included.
    /// </summary>
    public static void PostJsonStr(string url, string? jsonBody, Action<int, string?>? requestBack)
    {
        var fields = new List<KeyValuePair<string, object?>>();
        try
        {
            var body = JsonNode.Parse(jsonBody ?? "") as JsonObject ?? throw new JsonException("The body is not a JSON object");
            foreach (var (key, value) in body) fields.Add(new(key, value));
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // The caller would otherwise wait for ever for its answer: it hears the failure.
            Log.Error("PostJsonStr json error: " + e.Message);
            Call(requestBack, 0, e.Message);
            return;
        }
        Post(url, fields, data =>
        {
            if (data.success) Call(requestBack, 1, data.text);
            else Call(requestBack, 0, data.error);
        }, JsonPostTimeout);
    }

    // On the launcher's persistent object once it is up; a request made before that (no starter installed
    // yet) runs on the scene layer's own persistent host rather than failing.
    static void Start(IEnumerator routine)
    {
        if (GlobalCoroutine.StartCoroutine is { } start) start(routine);
        else SceneManager.Current.StartCoroutine(routine);
    }

    // A throwing callback is the caller's fault; it is logged and the other requests go on.
    static void Call(Action<HttpData>? callBack, HttpData data)
    {
        try
        {
            callBack?.Invoke(data);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Http callback " + data.url);
        }
    }

    static void Call(Action<int, string?>? callBack, int code, string? text)
    {
        try
        {
            callBack?.Invoke(code, text);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Http callback");
        }
    }
}
