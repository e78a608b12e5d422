// One HTTP transfer into memory on the shared HttpClient. The transfer runs in the background; game code polls
// IsDone once a frame on the main thread, so nothing here calls back into the game. Certificates are checked the
// standard way: no validation callback is installed anywhere.
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Fray.Engine.Web;

public sealed class WebRequest
{
    // One client for the process: it pools connections, and a client per request would exhaust sockets.
    // Its own time-out only bounds transfers that callers stopped waiting for; callers time out on the frame clock.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = TimeSpan.FromSeconds(100),
    };

    readonly HttpMethod _method;
    readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    volatile bool _done;
    string? _error;
    byte[]? _bytes;
    Encoding _encoding = Encoding.UTF8;
    string? _text;

    WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Url = url;
        _method = method;
        _form = form;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A POST with a form-encoded body of the fields in their order.</summary>
    public static WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => new(url, HttpMethod.Post, fields);

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>The status code of the answer; 0 before an answer or when the transfer failed.</summary>
    public int StatusCode { get; private set; }
    /// <summary>Why the request failed (transfer error or a status outside 2xx); null when it succeeded or is running.</summary>
    public string? Error => _done ? _error : null;
    /// <summary>The body as received (also for an error status); null while running or when nothing came.</summary>
    public byte[]? Bytes => _done ? _bytes : null;
    /// <summary>The body decoded with the answer's charset, UTF-8 when it names none or an unknown one.</summary>
    public string Text => _done && _bytes is not null ? _text ??= _encoding.GetString(_bytes) : "";

    /// <summary>Starts the transfer; returns at once. A second call does nothing.</summary>
    public WebRequest Send()
    {
        if (_started) return this;
        _started = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish("Invalid URL: " + Url);
            return this;
        }
        _ = RunAsync(uri);
        return this;
    }

    bool _started;

    async Task RunAsync(Uri uri)
    {
        try
        {
            using var message = new HttpRequestMessage(_method, uri);
            if (_form is not null) message.Content = new FormUrlEncodedContent(_form);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            _encoding = EncodingOf(response.Content.Headers.ContentType);
            _bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            // An error status is a failure, not an answer: the body is kept for whoever wants to read it.
            Finish(response.IsSuccessStatusCode ? null : StatusText(response));
        }
        catch (Exception e)
        {
            Finish(e is TaskCanceledException ? "Request timed out" : e.Message);
        }
    }

    void Finish(string? error)
    {
        _error = error;
        _done = true;
    }

    static string StatusText(HttpResponseMessage response) =>
        "HTTP/" + response.Version.ToString(2) + " " + (int)response.StatusCode + " " + (response.ReasonPhrase ?? response.StatusCode.ToString());

    static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }
}
