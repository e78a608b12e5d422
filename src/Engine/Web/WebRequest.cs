// A GET into memory that a multi-frame task polls from the main thread: the transfer runs on the thread pool,
// the caller reads IsDone, Progress, Error and Data once per frame, so its callbacks stay on the main thread.
// Web addresses go through one shared HttpClient with the platform's standard certificate validation;
// "file://" addresses are read from the file system.
using System.Net.Http;

namespace Fray.Engine.Web;

public sealed class WebRequest
{
    static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(60) };

    readonly Task _task;
    long _received;
    long _total = -1;

    WebRequest(string url)
    {
        Url = url;
        _task = Task.Run(Run);
    }

    public string Url { get; }
    public bool IsDone => _task.IsCompleted;
    /// <summary>0 to 1; 0 while the size is unknown.</summary>
    public float Progress => IsDone ? 1f : _total > 0 ? (float)Math.Clamp((double)Interlocked.Read(ref _received) / _total, 0, 1) : 0f;
    /// <summary>The failure text once done, or null.</summary>
    public string? Error { get; private set; }
    /// <summary>The received bytes once done without error.</summary>
    public byte[]? Data { get; private set; }

    public static WebRequest Get(string url) => new(url);

    async Task Run()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Error = "Invalid address";
                return;
            }
            if (uri.IsFile)
            {
                Data = await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Error = "Unsupported protocol " + uri.Scheme;
                return;
            }
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                return;
            }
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
        catch (Exception e)
        {
            Error = e.Message;
        }
    }
}
