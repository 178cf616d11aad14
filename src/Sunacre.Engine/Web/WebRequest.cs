using System.Text;

namespace Sunacre.Engine;

/// <summary>
/// One HTTP request (or a read of a file:// URL). Built on the main thread, sent with <see cref="Send"/>, done on
/// the main thread in the early frame of a later frame: <see cref="AsyncOperation.Completed"/> runs and a
/// coroutine waiting on it resumes. It then holds the status code, an error text or null, and the result its
/// <see cref="ResultKind"/> asks for. A request that is aborted, or whose <see cref="Owner"/> is destroyed before
/// it is done, never calls back: it is marked done without running its completion handlers.
/// </summary>
public sealed class WebRequest : AsyncOperation
{
    /// <summary>Exactly the error text of a request whose own time-out ran out.</summary>
    public const string TimeoutError = "Request timeout";

    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private string? text;
    internal CancellationTokenSource? cancel;
    internal double startedAt;
    internal long downloaded;

    private WebRequest(string url, string method)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
    }

    public static WebRequest Get(string url, WebResultKind kind = WebResultKind.Bytes) => new(url, "GET") { ResultKind = kind };

    /// <summary>A POST of a form: URL-encoded, or multipart when it holds a file part.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, "POST") { Form = form ?? throw new ArgumentNullException(nameof(form)) };

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, "POST") { Body = body ?? throw new ArgumentNullException(nameof(body)), ContentType = contentType };

    /// <summary>A POST of <paramref name="json"/> as UTF-8, Content-Type application/json.</summary>
    public static WebRequest PostJson(string url, string json) => Post(url, Encoding.UTF8.GetBytes(json ?? ""), "application/json");

    /// <summary>A PUT of raw bytes.</summary>
    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "PUT") { Body = body ?? throw new ArgumentNullException(nameof(body)), ContentType = contentType };

    public string Url { get; }
    public string Method { get; }
    public WebForm? Form { get; private init; }
    public byte[]? Body { get; private init; }
    public string? ContentType { get; private init; }
    public WebResultKind ResultKind { get; set; }

    /// <summary>Seconds the request may take, from its send to its end, on the player's clock; 0 or less: no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>When set, the request is abandoned without a call back once this object is destroyed.</summary>
    public EngineObject? Owner { get; set; }

    /// <summary>Accepted for the callers that switch it off; bodies are always sent with their length.</summary>
    public bool ChunkedTransfer { get; set; }

    public IReadOnlyDictionary<string, string> RequestHeaders => headers;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IsSent) throw new InvalidOperationException("Headers are set before the request is sent.");
        headers[name] = value ?? "";
    }

    /// <summary>Asks for the bytes from <paramref name="from"/> to <paramref name="to"/> (inclusive; to the end when null).</summary>
    public void SetRange(long from, long? to = null)
    {
        if (from < 0 || to < from) throw new ArgumentOutOfRangeException(nameof(from), "A range runs from a first byte to a later one.");
        SetRequestHeader("Range", $"bytes={from}-{to}");
    }

    public bool IsSent { get; private set; }
    public bool IsAborted { get; private set; }

    /// <summary>When its transfer ended on the pool, in <see cref="System.Diagnostics.Stopwatch"/> ticks; 0 before.</summary>
    public long ArrivedAt { get; internal set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloaded);

    // ---- results (main thread, once done) -------------------------------------------------------------

    /// <summary>The HTTP status code; 0 when no answer came (a refused connection, a time-out, a file read).</summary>
    public long ResponseCode { get; private set; }
    /// <summary>Null on success; otherwise why the request failed (an HTTP error status included).</summary>
    public string? Error { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();
    public byte[]? Bytes { get; private set; }
    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); null without a body.</summary>
    public string? Text => text ??= Bytes is null ? null : WebBodies.DecodeText(Bytes);
    public Texture? Texture { get; private set; }
    public AudioClip? AudioClip { get; private set; }
    public Bundle? Bundle { get; private set; }

    /// <summary>Starts the request; main thread, with a running player.</summary>
    public WebRequest Send()
    {
        if (IsSent) throw new InvalidOperationException("A request is sent once.");
        var player = Player.Current ?? throw new InvalidOperationException("Web requests need a running player.");
        IsSent = true;
        WebRequests.For(player).Start(this);
        return this;
    }

    /// <summary>Stops the request; its completion handlers never run. Main thread.</summary>
    public void Abort()
    {
        if (IsDone) return;
        IsAborted = true;
        Error = "aborted";
        Result = WebResult.Aborted;
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
        Abandon();
    }

    /// <summary>The transfer's outcome reaches the request on the main thread.</summary>
    internal void Deliver(WebResponseData r)
    {
        if (IsDone) return;
        ResponseCode = r.StatusCode;
        ResponseHeaders = r.Headers;
        Bytes = r.Bytes;
        Texture = r.Texture;
        AudioClip = r.AudioClip;
        Error = r.Error;
        Result = r.Result;
        if (r.Error is null && r.BundlePath is not null)
        {
            Bundle = Bundle.Open(r.BundlePath, out var error);
            if (Bundle is null)
            {
                if (r.BundleIsCopy) WebBodies.TryDelete(r.BundlePath);
                Error = error;
                Result = WebResult.DataProcessingError;
            }
        }
        Finish();
    }

    internal void TimeOut()
    {
        if (IsDone) return;
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
        Deliver(new WebResponseData { Error = TimeoutError, Result = WebResult.ConnectionError });
    }

    internal void Forsake()
    {
        if (IsDone) return;
        IsAborted = true;
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
        Abandon();
    }

    public override string ToString() => $"{Method} {Url}";
}
