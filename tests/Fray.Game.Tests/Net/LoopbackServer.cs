/*
 * Serves canned HTTP answers to tests from inside their own process. The constructor claims a port
 * and starts ServeAsync, which hands each accepted request to its own AnswerAsync task, so a held
 * request doesn't block the next one. Tests and request tasks meet in two shared places: the
 * gates, which Release completes, and PostedBodies, which the echo route fills. Dispose cancels
 * waiting requests and closes the listener, which ends the accept loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fray.Game.Tests.Net;

/// <summary>
/// A tiny HTTP server on 127.0.0.1: "/ok/NAME" answers NAME, "/empty" an empty body, "/missing" 404,
/// "/echo" the posted body, and "/held/NAME" answers NAME only once the test releases NAME.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        // A free port from the system, then the listener on it; retried in the rare case another test took it.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = "http://127.0.0.1:" + port + "/";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(BaseUrl);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; private set; } = "";
    public ConcurrentQueue<string> PostedBodies { get; } = new();

    public string Url(string path) => BaseUrl + path;

    public void Release(string name) => Gate(name).TrySetResult();

    /// <summary>
    /// Whichever side comes first creates the gate, so a Release before its request still lets it
    /// through, and a released name stays open. Continuations run asynchronously so that the rest
    /// of an answer doesn't run inside the test's call to Release.
    /// </summary>
    TaskCompletionSource Gate(string name) => _gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this pending call throw, and the catch below then
                // ends the loop.
                context = await _listener.GetContextAsync();
            }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            var path = context.Request.Url!.AbsolutePath.Trim('/');
            // Splits at the first slash only: "ok/a/b" gives the route "ok" and the name "a/b". A
            // route that matches no case gets status 200 with an empty body.
            var parts = path.Split('/', 2);
            var name = parts.Length > 1 ? parts[1] : "";
            var status = 200;
            var body = "";
            switch (parts[0])
            {
                case "ok": body = name; break;
                case "empty": break;
                case "missing": status = 404; body = "not here"; break;
                case "echo":
                    using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
                    // Queued before the answer is sent, so a client that has its answer can
                    // already find the body here.
                    PostedBodies.Enqueue(body);
                    break;
                case "held":
                    // After ten seconds, or when Dispose cancels the token, this throws and the
                    // request is aborted instead of answered.
                    await Gate(name).Task.WaitAsync(TimeSpan.FromSeconds(10), _stop.Token);
                    body = name;
                    break;
            }
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        foreach (var gate in _gates.Values) gate.TrySetResult();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
