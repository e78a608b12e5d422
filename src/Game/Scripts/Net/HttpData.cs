// The result of one request as callers read it. The field names are the ones the script UI uses.
using Fray.Engine.Web;

namespace Fray;

public sealed class HttpData
{
    /// <summary>The transfer behind this result, set as soon as it is sent.</summary>
    public WebRequest? Request;
    public string? text;
    public string? url;
    /// <summary>Why the request failed; null when it did not, and after a plain time-out.</summary>
    public string? error;
    public byte[]? bytes;
    public bool success;
}
