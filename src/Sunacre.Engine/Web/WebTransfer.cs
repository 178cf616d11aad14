/*
 * Turns one request into a WebResponseData, recording the expected kinds of failure in its Error
 * and Result instead of throwing them. Run picks the path by scheme: ReadFile for file URLs,
 * Exchange for http and https, which loops over redirects until one response goes to Receive. A
 * non-bundle body that arrives whole and without an error status ends in WebBodies.Make. One
 * result object is filled in along the way, so a failed one can still hold a status, headers or
 * bytes.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Sunacre.Engine;

/// <summary>
/// The part of a request that runs on the pool: the exchange with the server (redirects followed here, only
/// to http and https), the body read under the cap, and the decoding of the result.
/// </summary>
internal static class WebTransfer
{
    public const int MaxRedirects = 10;
    private const int ErrorBodyShown = 256;

    public static async Task<WebResponseData> Run(WebRequest request, HttpClient client, CancellationToken ct)
    {
        var r = new WebResponseData();
        // Exceptions not caught here, such as a FormatException from a malformed content type,
        // reach WebRequests.Start, which reports them as a ConnectionError.
        try
        {
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri)) return Fail(r, "malformed URL: " + request.Url);
            if (uri.IsFile) await ReadFile(request, uri.LocalPath, r, ct).ConfigureAwait(false);
            else if (IsHttp(uri)) await Exchange(request, client, uri, r, ct).ConfigureAwait(false);
            else Fail(r, $"unsupported URL scheme '{uri.Scheme}': {request.Url}");
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { Fail(r, "aborted"); }
        catch (HttpRequestException e) { Fail(r, e.InnerException is { } inner && !e.Message.Contains(inner.Message) ? e.Message + " (" + inner.Message + ")" : e.Message); }
        catch (IOException e) { Fail(r, e.Message); }
        catch (UnauthorizedAccessException e) { Fail(r, e.Message); }
        if (r.Error is not null && r.BundlePath is not null && r.BundleIsCopy) { WebBodies.TryDelete(r.BundlePath); r.BundlePath = null; }
        return r;
    }

    private static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static WebResponseData Fail(WebResponseData r, string error, WebResult kind = WebResult.ConnectionError)
    {
        r.Error = error;
        r.Result = kind;
        return r;
    }

    private static async Task ReadFile(WebRequest request, string path, WebResponseData r, CancellationToken ct)
    {
        if (!File.Exists(path)) { Fail(r, "file not found: " + path); return; }
        // Only the path is handed on: the bundle is neither copied nor held to the body cap.
        if (request.ResultKind == WebResultKind.Bundle) { r.BundlePath = path; return; }
        // A buffer size of 1 switches off FileStream's own buffering.
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
        var cap = WebRequests.MaxBodyBytes;
        if (file.Length > cap) { Fail(r, WebBodies.TooLarge(cap), WebResult.DataProcessingError); return; }
        using var sink = new MemoryStream((int)file.Length);
        if (await WebBodies.CopyCapped(file, sink, cap, request, ct).ConfigureAwait(false) is { } tooLarge) { Fail(r, tooLarge, WebResult.DataProcessingError); return; }
        r.Bytes = sink.ToArray();
        WebBodies.Make(request, r, r.Bytes);
    }

    private static async Task Exchange(WebRequest request, HttpClient client, Uri uri, WebResponseData r, CancellationToken ct)
    {
        var method = request.Method;
        var withBody = method != "GET";
        // hop counts the redirects already followed: hops 0 to 10 send up to 11 requests, and a
        // redirect in answer to the eleventh fails.
        for (var hop = 0; ; hop++)
        {
            // Built anew for each hop, since HttpClient refuses to send the same message twice.
            using var message = new HttpRequestMessage(new HttpMethod(method), uri);
            if (withBody) message.Content = Content(request);
            foreach (var (name, value) in request.RequestHeaders)
            {
                // .NET keeps Content-* headers on the content, not the message. Removing first
                // lets the caller's value replace one set by Content instead of joining it.
                if (message.Content is { } c && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
                {
                    c.Headers.Remove(name);
                    c.Headers.TryAddWithoutValidation(name, value);
                }
                else message.Headers.TryAddWithoutValidation(name, value);
            }
            // Returns once the headers are in, so Receive can apply the cap before the body is
            // buffered.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            // A redirect status without a Location falls through and is received as an ordinary
            // answer.
            if (code is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
            {
                if (hop >= MaxRedirects) { Fail(r, $"more than {MaxRedirects} redirects from {request.Url}"); return; }
                // A relative Location is resolved against the current hop, not the first URL:
                // "../b" at /x/y/z gives /x/b.
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!IsHttp(next)) { Fail(r, $"redirect to another scheme refused: {next}"); return; }
                // As browsers do: 303, and 301/302 after a POST, go on as a GET without the body.
                if (code == 303 || (code is 301 or 302 && method == "POST")) { method = "GET"; withBody = false; }
                uri = next;
                continue;
            }
            await Receive(request, response, r, ct).ConfigureAwait(false);
            return;
        }
    }

    private static HttpContent Content(WebRequest request)
    {
        // A form takes precedence over Body and ContentType; without either a form or a body,
        // empty content is sent.
        if (request.Form is { } form) return form.ToContent();
        var content = new ByteArrayContent(request.Body ?? []);
        if (request.ContentType is { Length: > 0 } type) content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        return content;
    }

    private static async Task Receive(WebRequest request, HttpResponseMessage response, WebResponseData r, CancellationToken ct)
    {
        r.StatusCode = (int)response.StatusCode;
        r.Headers = Headers(response);
        var cap = WebRequests.MaxBodyBytes;
        var failed = r.StatusCode >= 400;
        // An undeclared length is null, which compares as false; the cap then falls to CopyCapped.
        if (response.Content.Headers.ContentLength > cap) { Fail(r, WebBodies.TooLarge(cap), WebResult.DataProcessingError); return; }
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        // An error answer to a bundle request is read as bytes instead, so StatusText can show its
        // reason.
        if (request.ResultKind == WebResultKind.Bundle && !failed)
        {
            // Set before the file is opened, so that Run can find and delete a partial download if
            // the copy throws.
            r.BundlePath = WebRequests.NewBundlePath();
            r.BundleIsCopy = true;
            await using var file = new FileStream(r.BundlePath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
            if (await WebBodies.CopyCapped(body, file, cap, request, ct).ConfigureAwait(false) is { } tooLarge)
                Fail(r, tooLarge, WebResult.DataProcessingError);
            return;
        }
        byte[] received;
        if (response.Content.Headers.ContentLength is { } declared)
        {
            var (bytes, error) = await WebBodies.ReadDeclared(body, (int)declared, request, ct).ConfigureAwait(false);
            if (bytes is null) { Fail(r, error!); return; }
            received = bytes;
        }
        else
        {
            using var sink = new MemoryStream();
            if (await WebBodies.CopyCapped(body, sink, cap, request, ct).ConfigureAwait(false) is { } over) { Fail(r, over, WebResult.DataProcessingError); return; }
            received = sink.ToArray();
        }
        // Stored before the status check, so the body of an error answer stays readable.
        r.Bytes = received;
        if (failed) { Fail(r, StatusText(response, received), WebResult.ProtocolError); return; }
        WebBodies.Make(request, r, received);
    }

    /// <summary>"HTTP/1.1 404 Not Found", and the body when it is a short text, so that a server's reason reaches the log.</summary>
    private static string StatusText(HttpResponseMessage response, byte[] body)
    {
        var text = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase ?? ((HttpStatusCode)(int)response.StatusCode).ToString()}";
        // The limit counts bytes before decoding: 256 are still shown, 257 are not.
        if (body.Length is 0 or > ErrorBodyShown) return text;
        var shown = WebBodies.DecodeText(body).Trim();
        // Trim has already dropped a trailing line break; one inside the text still suppresses the
        // body, keeping the error on one line.
        if (shown.Length == 0 || shown.Any(char.IsControl)) return text;
        return text + ": " + shown;
    }

    private static Dictionary<string, string> Headers(HttpResponseMessage response)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) d[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
        return d;
    }
}
