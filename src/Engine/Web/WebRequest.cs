// One transfer into memory that a multi-frame task polls from the main thread: the transfer runs on the thread
// pool, the caller reads IsDone, Progress, Error and Data once per frame, so its callbacks stay on the main
// thread. Web addresses go through one shared HttpClient with the platform's standard certificate validation
// (no validation callback anywhere); GETs of "file://" addresses and plain paths are read from the file system
// unless the caller asks for web addresses only.
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Fray.Engine.Web;

/// <summary>One transfer into memory, polled once a frame from the main thread while it runs on the thread pool.</summary>
public sealed class WebRequest
{
    // One client for the process: it pools connections, and a client per request would exhaust sockets. Its own
    // time-out only bounds transfers that callers stopped waiting for; callers time out on the frame clock.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    readonly Task _task;
    readonly HttpMethod _method;
    readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    readonly bool _webOnly;
    long _received;
    long _total = -1;
    Encoding _encoding = Encoding.UTF8;
    string? _text;

    WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form, bool webOnly)
    {
        Url = url;
        _method = method;
        _form = form;
        _webOnly = webOnly;
        _task = Task.Run(Run);
    }

    /// <summary>A GET, started at once. With webOnly, only http and https addresses are fetched.</summary>
    public static WebRequest Get(string url, bool webOnly = false) => new(url ?? "", HttpMethod.Get, null, webOnly);

    /// <summary>A POST of a form-encoded body with the fields in their order, started at once; web addresses only.</summary>
    public static WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        new(url ?? "", HttpMethod.Post, fields, true);

    /// <summary>The address as given; "" for a null one.</summary>
    public string Url { get; }
    /// <summary>Whether the transfer has ended, with data or with an <see cref="Error"/>.</summary>
    public bool IsDone => _task.IsCompleted;
    /// <summary>0 to 1; 0 while the size is unknown.</summary>
    public float Progress => IsDone ? 1f : _total > 0 ? (float)Math.Clamp((double)Interlocked.Read(ref _received) / _total, 0, 1) : 0f;
    /// <summary>The status code of a web answer; 0 before it or for a file or a failed transfer.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The failure text once done (transfer error or a status outside 2xx), or null.</summary>
    public string? Error { get; private set; }
    /// <summary>The received bytes once done without error.</summary>
    public byte[]? Data { get; private set; }
    /// <summary>Data decoded with the answer's charset (UTF-8 when it names none or an unknown one); "" without data.</summary>
    public string Text => IsDone && Data is { } data ? _text ??= _encoding.GetString(data) : "";

    async Task Run()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Error = "Invalid address";
                return;
            }
            if (uri.IsFile && !_webOnly)
            {
                Data = await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Error = "Unsupported protocol " + uri.Scheme;
                return;
            }
            using var message = new HttpRequestMessage(_method, uri);
            if (_form is not null) message.Content = new FormUrlEncodedContent(_form);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            // An error status is a failure, not an answer.
            if (!response.IsSuccessStatusCode)
            {
                Error = "HTTP/" + response.Version.ToString(2) + " " + (int)response.StatusCode + " " + response.ReasonPhrase;
                return;
            }
            _encoding = EncodingOf(response.Content.Headers.ContentType);
            _total = response.Content.Headers.ContentLength ?? -1;
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var buffer = new MemoryStream(_total > 0 && _total < int.MaxValue ? (int)_total : 0);
            var block = new byte[16384];
            int read;
            while ((read = await stream.ReadAsync(block).ConfigureAwait(false)) > 0)
            {
                buffer.Write(block, 0, read);
                Interlocked.Add(ref _received, read);
            }
            Data = buffer.ToArray();
        }
        catch (TaskCanceledException)
        {
            Error = "Request timed out";
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
    }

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
