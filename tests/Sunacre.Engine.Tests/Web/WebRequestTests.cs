/*
 * Web requests are tested end to end against a real loopback server, with answers delivered by the
 * frames of a headless player. Most tests build a request, pass it to Run, which sends it and
 * steps frames until it is done, and then check the result, text or error. Tests about timing send
 * the request themselves and use the server's Held semaphore and gate to know where the server
 * stands before they go on. The server is shared by the whole class, so a test must take as many
 * Held permits as its requests release.
 */
using System.Collections;
using System.Text;
using Sunacre.Engine.Tests.Assets;

namespace Sunacre.Engine.Tests.Web;

/// <summary>
/// xUnit awaits InitializeAsync before it constructs the test class, so Server is set by the time a
/// test reads it. The server's constructor blocks until it is listening, which leaves nothing to
/// await here.
/// </summary>
public sealed class WebServerFixture : IAsyncLifetime
{
    public TestWebServer Server { get; private set; } = null!;
    public Task InitializeAsync() { Server = new TestWebServer(); return Task.CompletedTask; }
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public sealed class Waiter : Behaviour
{
    public readonly List<string> Journal = [];

    /// <summary>
    /// Yielding the request suspends the coroutine until the request is delivered; the second entry
    /// records the frame in which that happened.
    /// </summary>
    public IEnumerator WaitOn(WebRequest request)
    {
        Journal.Add("sent");
        yield return request;
        Journal.Add($"resumed at frame {Time.FrameCount}: {request.Text}");
    }
}

public sealed class WebRequestTests : IClassFixture<WebServerFixture>, IDisposable
{
    private readonly TestWebServer server;
    private readonly HeadlessPlayer player = new(frameStep: 1f / 30f, dataFolder: TestContent.TempFolder());

    public WebRequestTests(WebServerFixture fixture) { server = fixture.Server; }

    public void Dispose()
    {
        // The cap is static, so the lowered value of the body cap test would otherwise carry over
        // into later tests.
        WebRequests.MaxBodyBytes = 64L * 1024 * 1024;
        Bundle.UnloadAll(true);
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // also ends quietly.
        try { Directory.Delete(Application.DataFolder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends the request and runs frames until it is done, failing after 15 s. A failed request
    /// still counts as done, so callers check Error or Result themselves.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        Assert.True(player.RunUntilIo(() => request.IsDone, TimeSpan.FromSeconds(15), WebRequests.Arrived), "no answer from " + request);
        return request;
    }

    private static WebForm Form(params (string, string)[] fields)
    {
        var f = new WebForm();
        foreach (var (k, v) in fields) f.AddField(k, v);
        return f;
    }

    /// <summary>
    /// Each row takes the URL as an argument, because this static data cannot know the port the
    /// server picked. The form row expects an empty body: the echo reads a form as fields and
    /// leaves its body text empty.
    /// </summary>
    public static TheoryData<string, Func<string, WebRequest>, string, string, string> Bodies => new()
    {
        { "GET", u => WebRequest.Get(u), "GET", "", "" },
        { "JSON", u => WebRequest.PostJson(u, "{\"crop\":\"wheat\"}"), "POST", "application/json", "{\"crop\":\"wheat\"}" },
        { "raw POST", u => WebRequest.Post(u, Encoding.UTF8.GetBytes("raw 农场"), "text/plain"), "POST", "text/plain", "raw 农场" },
        { "PUT", u => WebRequest.Put(u, Encoding.UTF8.GetBytes("put body")), "PUT", "application/octet-stream", "put body" },
        { "form", u => WebRequest.Post(u, Form(("a", "1"), ("b", "two words"))), "POST", "application/x-www-form-urlencoded", "" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Send_EachVerbAndBody_ReachesTheServerAsBuilt(string name, Func<string, WebRequest> make, string method, string type, string body)
    {
        var r = Run(make(server.Url("/echo")));
        Assert.True(r.Error is null, name + ": " + r.Error);
        var echo = TestWebServer.Json(r.Text!);
        Assert.Equal(method, echo.GetProperty("method").GetString());
        // A prefix match leaves room for a parameter such as a charset after the media type.
        Assert.StartsWith(type, echo.GetProperty("contentType").GetString() ?? "");
        Assert.Equal(body, echo.GetProperty("body").GetString());
        // Bodies go with their length, never chunked.
        Assert.Equal("", echo.GetProperty("chunked").GetString());
        if (name == "form") Assert.Equal("two words", echo.GetProperty("form").GetProperty("b").GetString());
    }

    [Fact]
    public void Post_MultipartForm_SendsFieldsAndTheFilePartNamedAfterItsField()
    {
        var form = Form(("info", "barn"));
        form.AddBinaryData("post", TestWebServer.SmallPng, mimeType: "image/png");
        var echo = TestWebServer.Json(Run(WebRequest.Post(server.Url("/echo"), form)).Text!);
        Assert.StartsWith("multipart/form-data", echo.GetProperty("contentType").GetString());
        Assert.Equal("barn", echo.GetProperty("form").GetProperty("info").GetString());
        var file = echo.GetProperty("files")[0];
        // No file name was given, so the part's file name falls back to the field name "post".
        Assert.Equal(("post", "post", TestWebServer.SmallPng.Length), (file.GetProperty("field").GetString(), file.GetProperty("fileName").GetString(), file.GetProperty("length").GetInt32()));
    }

    [Fact]
    public void Headers_AndByteRanges_GoBothWays()
    {
        var r = WebRequest.Get(server.Url("/echo"));
        r.SetRequestHeader("X-Farm", "sunny");
        Assert.Equal("sunny", TestWebServer.Json(Run(r).Text!).GetProperty("headers").GetProperty("X-Farm").GetString());
        Assert.StartsWith("application/json", r.ResponseHeaders["Content-Type"]);

        var part = WebRequest.Get(server.Url("/range"));
        // Both ends are inclusive, as in the HTTP Range header: 10 to 19 is ten bytes, the same as
        // the slice [10..20], whose end is exclusive.
        part.SetRange(10, 19);
        Run(part);
        Assert.Equal(206, part.ResponseCode);
        Assert.Equal(TestWebServer.Pattern(1000)[10..20], part.Bytes);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found: status 404")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error: status 500")]
    public void ErrorStatus_FailsWithTheStatusAndTheServersShortReason(int code, string error)
    {
        var r = Run(WebRequest.Get(server.Url("/status/" + code)));
        // The error is the status line followed by the server's short body, and that body also
        // stays readable as Text.
        Assert.Equal((WebResult.ProtocolError, code, error), (r.Result, (int)r.ResponseCode, r.Error));
        Assert.Equal("status " + code, r.Text);
    }

    [Fact]
    public void Timeout_OfAServerThatNeverAnswers_EndsOnThePlayersClockWithItsOwnText()
    {
        var r = WebRequest.Get(server.Url("/never"));
        r.Timeout = 2;
        var calls = 0;
        r.Completed += _ => calls++;
        r.Send();
        // Waiting here runs no frames, so the real time spent does not count towards the timeout.
        Assert.True(server.Held.Wait(TimeSpan.FromSeconds(10)));
        // 59 frames of 1/30 s stay just under the 2 s limit, and the 60th reaches it. The response
        // code is 0 since no status line ever came.
        player.RunFrames(59);
        Assert.False(r.IsDone);
        player.Step();
        Assert.Equal((true, 1, WebRequest.TimeoutError, 0L), (r.IsDone, calls, r.Error, r.ResponseCode));
    }

    [Fact]
    public void Timeout_OfZero_SetsNoLimit()
    {
        var r = WebRequest.Get(server.Url("/never"));
        r.Send();
        Assert.True(server.Held.Wait(TimeSpan.FromSeconds(10)));
        // 30 frames of 1/3 s pass 10 s on the player's clock, far more than the 2 s used above.
        player.RunFrames(30, 1f / 3f);
        Assert.False(r.IsDone);
        // Ends the connection, which also lets the server's endless handler finish.
        r.Abort();
    }

    [Fact]
    public void ConnectionDroppedMidBody_FailsAsAConnectionError()
    {
        var r = WebRequest.Get(server.Url("/drop")).Send();
        // The handler picks up its gate before it writes, so received bytes prove it is waiting on
        // the current one. Opening earlier could leave it holding the replacement gate, which
        // nobody opens.
        Assert.True(player.RunUntilIo(() => r.DownloadedBytes > 0, TimeSpan.FromSeconds(10), WebRequests.Arrived), "no part of the body arrived");
        server.OpenGate();
        Assert.True(player.RunUntilIo(() => r.IsDone, TimeSpan.FromSeconds(10), WebRequests.Arrived));
        Assert.Equal((WebResult.ConnectionError, 200L), (r.Result, r.ResponseCode));
        Assert.False(string.IsNullOrEmpty(r.Error));
        // The status 200 had already arrived, but the 1000 bytes received of the declared 100000
        // are not handed out as a body.
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void Redirects_ToHttpAreFollowed_ToOtherSchemesRefused()
    {
        Assert.Equal("hello farm", Run(WebRequest.Get(server.Url("/redirect?to=/text"))).Text);
        foreach (var target in new[] { "ftp://127.0.0.1/x", "file:///etc/passwd" })
        {
            // Escaped because the target travels as a query value.
            var r = Run(WebRequest.Get(server.Url("/redirect?to=" + Uri.EscapeDataString(target))));
            Assert.Equal(WebResult.ConnectionError, r.Result);
            Assert.Equal("redirect to another scheme refused: " + target, r.Error);
            Assert.Null(r.Bytes);
        }
        // A 303 answer turns the POST into a GET for the new address.
        var seeOther = Run(WebRequest.PostJson(server.Url("/see-other?to=/echo"), "{}"));
        Assert.Equal("GET", TestWebServer.Json(seeOther.Text!).GetProperty("method").GetString());
    }

    /// <summary>
    /// The first path declares its length in the headers; the second sends none, so the excess
    /// shows only while reading, in its second 64 KiB block (131072 bytes).
    /// </summary>
    [Theory]
    [InlineData("/bytes/200000")]
    [InlineData("/chunked/2000000")]
    public void BodyAboveTheCap_FailsAndIsNotReadFurther(string path)
    {
        WebRequests.MaxBodyBytes = 100_000;
        var r = Run(WebRequest.Get(server.Url(path)));
        Assert.Equal((WebResult.DataProcessingError, "the response body is larger than the limit of 100000 bytes"), (r.Result, r.Error));
        Assert.Null(r.Bytes);
        Assert.True(r.DownloadedBytes <= 100_000, $"read {r.DownloadedBytes} bytes");
    }

    [Fact]
    public void FileUrls_ReadLocalFiles()
    {
        var path = Path.Combine(Application.DataFolder, "local.txt");
        Directory.CreateDirectory(Application.DataFolder);
        File.WriteAllText(path, "from disk");
        Assert.Equal("from disk", Run(WebRequest.Get("file://" + path)).Text);
        var missing = Run(WebRequest.Get("file://" + path + ".gone"));
        Assert.Equal("file not found: " + path + ".gone", missing.Error);
    }

    [Fact]
    public void RequestOutlivingItsOwner_OrAborted_NeverCallsBack()
    {
        var owner = new SceneObject("owner").AddComponent<Waiter>();
        var owned = WebRequest.Get(server.Url("/gate"));
        owned.Owner = owner;
        var aborted = WebRequest.Get(server.Url("/gate"));
        var calls = 0;
        owned.Completed += _ => calls++;
        aborted.Completed += _ => calls++;
        owned.Send();
        aborted.Send();
        // One permit per request: once both are taken, both handlers hold the current gate, and a
        // single OpenGate releases them together.
        Assert.True(server.Held.Wait(TimeSpan.FromSeconds(10)) && server.Held.Wait(TimeSpan.FromSeconds(10)));
        EngineObject.Destroy(owner.SceneObject);
        aborted.Abort();
        // A frame passes while both answers are still held, so the destroyed owner is noticed
        // before any answer can arrive.
        player.Step();
        server.OpenGate();
        // Kept in a local because an idle player no longer lists the system, while InFlight must
        // still be read at zero.
        var system = WebRequests.For(player);
        player.RunUntilIo(() => system.InFlight == 0, TimeSpan.FromSeconds(10), WebRequests.Arrived);
        // Gives a late callback frames in which it could wrongly appear.
        player.RunFrames(3);
        Assert.Equal(0, calls);
        Assert.True(owned.IsAborted && aborted.IsAborted);
        Assert.Null(owned.Text);
    }

    [Fact]
    public void Coroutine_WaitingOnARequest_ResumesInTheFrameItIsDelivered()
    {
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        var r = WebRequest.Get(server.Url("/text"));
        // No real frame or thread matches -1, so the checks below fail if Completed never ran.
        long deliveredAt = -1;
        var thread = -1;
        r.Completed += _ => { deliveredAt = Time.FrameCount; thread = Environment.CurrentManagedThreadId; };
        waiter.StartCoroutine(waiter.WaitOn(r.Send()));
        Assert.True(player.RunUntilIo(() => waiter.Journal.Count == 2, TimeSpan.FromSeconds(10), WebRequests.Arrived));
        Assert.Equal($"resumed at frame {deliveredAt}: hello farm", waiter.Journal[1]);
        // Network work may finish on other threads, but the callback has to run on the player's
        // main thread.
        Assert.Equal(player.MainThreadId, thread);
    }

    [Fact]
    public void Results_AreDecodedAsAsked()
    {
        var png = Run(WebRequest.Get(server.Url("/png"), WebResultKind.Texture));
        Assert.Equal((3, 2), (png.Texture!.Width, png.Texture.Height));
        // The whole left column is red, so this holds whichever row counts as row 0.
        Assert.Equal(TestContent.Red, png.Texture.GetPixel(0, 0));

        var wav = Run(WebRequest.Get(server.Url("/wav"), WebResultKind.Audio));
        Assert.Equal(8000, wav.AudioClip!.Frequency);

        var bundle = Run(WebRequest.Get(server.Url("/bundle"), WebResultKind.Bundle));
        Assert.True(bundle.Error is null, bundle.Error);
        Assert.Equal("from the web", bundle.Bundle!.LoadAsset<TextAsset>("note")!.Text);

        // The server puts a UTF-8 byte order mark before the text, and Text must come without it.
        Assert.Equal("农场", Run(WebRequest.Get(server.Url("/bom"))).Text);
    }

    /// <summary>
    /// The first picture is only a header with no pixels, so this exact message shows that the
    /// declared size, 10000000000 pixels, is checked before decoding.
    /// </summary>
    [Theory]
    [InlineData("/huge.png", "the picture declares 100000x100000 pixels, more than the limit of 67108864")]
    [InlineData("/text", "the body is not a PNG or JPEG picture")]
    public void Texture_OfBadBytes_FailsBeforeDecoding(string path, string error)
    {
        var r = Run(WebRequest.Get(server.Url(path), WebResultKind.Texture));
        Assert.Equal((WebResult.DataProcessingError, error), (r.Result, r.Error));
        Assert.Null(r.Texture);
    }

    [Fact]
    public void IdlePlayer_HasNoWebSystemInItsFrames()
    {
        Run(WebRequest.Get(server.Url("/text")));
        // The system leaves the player once nothing is in flight; this extra frame gives it the
        // chance to do so.
        player.Step();
        Assert.Null(player.GetSystem<WebRequests>());
    }
}
