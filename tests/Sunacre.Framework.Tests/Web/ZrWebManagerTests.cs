/*
 * Tests the web manager's static request methods against the in-process host. Handlers made by
 * Calls record which one ran and with what arguments: on success usually the result and the
 * caller's data, on failure a kind, a message and the data. An answer reaches its handler as the
 * player's frames run, so tests step the player through RunUntilCalled or RunFrames, and timeouts
 * count on the player's clock. The table of running requests and the device text are static, so
 * the constructor clears the first, and Dispose stops what still runs and restores the second.
 */
using Sunacre.Engine;
using Sunacre.Framework.Tests.Core;
using ZrLogic;

namespace Sunacre.Framework.Tests.Web;

/// <summary>Records every handler call with the array it received.</summary>
internal sealed class Calls
{
    /// <summary>
    /// Keeps the very array a handler was given, not a copy, so that tests can compare by
    /// reference.
    /// </summary>
    public readonly List<(string Handler, object?[] Args)> List = [];
    public ZrGameEventHandler Handler(string name) => args => List.Add((name, args));
    public int Count => List.Count;
}

/// <summary>A renderer that "draws" a frame of one colour and reads it back, for screen captures without a window.</summary>
internal sealed class FlatScreen(int w, int h) : IScreenReader
{
    public void Render(RenderList list) { }
    public FramePixels RenderAndRead(RenderList list)
    {
        var rgba = new byte[w * h * 4];
        // Green 180 and opaque alpha for each pixel, whatever the draw list holds, so a saved
        // capture can be recognised without a scene.
        for (var i = 0; i < rgba.Length; i += 4) { rgba[i + 1] = 180; rgba[i + 3] = 255; }
        return new FramePixels(w, h, rgba);
    }
}

public sealed class ZrWebManagerTests : IClassFixture<WebTestHostFixture>, IDisposable
{
    private readonly WebTestHost host;
    private readonly HeadlessPlayer player;
    private readonly LogCapture log = new();
    private readonly Calls calls = new();
    /// <summary>
    /// The tests check that this same array instance comes back, not merely an equal one.
    /// </summary>
    private readonly object?[] data = ["extra", 7L];
    /// <summary>
    /// Read while the instance is built, before a test can change it.
    /// </summary>
    private readonly string systemText = Device.SystemText;

    public ZrWebManagerTests(WebTestHostFixture fixture)
    {
        host = fixture.Host;
        var dataFolder = Path.Combine(Path.GetTempPath(), "sunacre-web-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(frameStep: 1f / 30f, dataFolder: dataFolder);
        // Static, so entries from an earlier test could still be in it.
        ZrWebManager.wwwRequestDic.Clear();
    }

    public void Dispose()
    {
        ZrWebManager.StopAllRequests();
        Device.SystemText = systemText;
        log.Dispose();
        // If the folder was never created, Delete throws DirectoryNotFoundException, which is an
        // IOException and is ignored here.
        try { Directory.Delete(Application.DataFolder, true); } catch (IOException) { }
    }

    private ZrGameEventHandler Ok => calls.Handler("ok");
    private ZrGameEventHandler Fail => calls.Handler("fail");

    /// <summary>
    /// Failure handlers count too, so a request that fails ends the wait at once and the test's own
    /// check shows what arrived.
    /// </summary>
    private void RunUntilCalled(int count = 1) =>
        Assert.True(player.RunUntilIo(() => calls.Count >= count, TimeSpan.FromSeconds(15), WebRequests.Arrived), "no handler was called");

    /// <summary>
    /// Each expected text reads method|content type|body or form. In "a:1;b:2;c" semicolons part
    /// the pairs and a colon parts name from value; c has no value and is left out, which gives
    /// a=1,b=2. With no pairs at all the request goes out as a GET without a body.
    /// </summary>
    public static TheoryData<string, Action<WebTestHost, ZrGameEventHandler, ZrGameEventHandler, object?[]>, string> Forms => new()
    {
        { "GET", (h, ok, fail, d) => ZrWebManager.RequestText(h.Url("/echo"), ok, fail, 5, d), "GET||" },
        { "JSON", (h, ok, fail, d) => ZrWebManager.RequestTextByPostJson(h.Url("/echo"), "{\"a\":1}", ok, fail, 5, d), "POST|application/json|{\"a\":1}" },
        { "bytes as PUT", (h, ok, fail, d) => ZrWebManager.RequestTextByPostBytes(h.Url("/echo"), "raw"u8.ToArray(), ok, fail, 5, d), "PUT|application/octet-stream|raw" },
        { "pairs", (h, ok, fail, d) => ZrWebManager.RequestTextByPostStrForm(h.Url("/echo"), "a:1;b:2;c", ok, fail, 5, d), "POST|application/x-www-form-urlencoded|a=1,b=2" },
        { "empty pairs", (h, ok, fail, d) => ZrWebManager.RequestTextByPostStrForm(h.Url("/echo"), "", ok, fail, 5, d), "GET||" },
        {
            "form", (h, ok, fail, d) =>
            {
                var f = new WebForm();
                f.AddField("crop", "corn");
                ZrWebManager.RequestTextByPostForm(h.Url("/echo"), f, ok, fail, 5, d);
            }, "POST|application/x-www-form-urlencoded|crop=corn"
        },
        {
            "picture form", (h, ok, fail, d) =>
                ZrWebManager.RequestTextByPostFormWithBytes(h.Url("/echo"), new Texture("t", 2, 2), "avatar", ok, fail, 5, d),
            "POST|multipart/form-data|file avatar|avatar"
        },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void TextRequests_SendTheirFormAndHandBackTheTextThenData(string name, Action<WebTestHost, ZrGameEventHandler, ZrGameEventHandler, object?[]> send, string expected)
    {
        send(host, Ok, Fail, data);
        RunUntilCalled();
        var (handler, args) = calls.List.Single();
        // Written with a message so that a failure prints the arguments, which hold the error
        // text.
        Assert.True(handler == "ok", name + ": " + string.Join(", ", args));
        Assert.Equal(2, args.Length);
        Assert.Same(data, args[1]);
        var echo = WebTestHost.Json(args[0]);
        // Cuts off what follows the semicolon, such as a charset or a multipart boundary, which
        // can change from one request to the next.
        var type = echo.GetProperty("contentType").GetString()?.Split(';')[0] ?? "";
        var shown = echo.GetProperty("form").ValueKind == System.Text.Json.JsonValueKind.Object
            ? string.Join(",", echo.GetProperty("form").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()))
            : echo.GetProperty("body").GetString();
        // The host reports a file as name|file name|length. The length depends on how the picture
        // was encoded, so only the first two are compared: "avatar|avatar|90" would become "file
        // avatar|avatar".
        if (echo.GetProperty("files").ValueKind == System.Text.Json.JsonValueKind.Array && echo.GetProperty("files").GetArrayLength() > 0)
            shown = "file " + string.Join(",", echo.GetProperty("files").EnumerateArray().Select(f => string.Join("|", f.GetString()!.Split('|')[..2])));
        Assert.Equal(expected, echo.GetProperty("method").GetString() + "|" + type + "|" + shown);
    }

    [Fact]
    public void ResultRequests_HandBackBytesTextureAudioAndBundle()
    {
        ZrWebManager.RequestBytes(host.Url("/pattern"), Ok, Fail, 5, data);
        ZrWebManager.RequestTexture(host.Url("/png/3/2"), Ok, Fail, 5, data);
        ZrWebManager.RequestAudio(host.Url("/wav"), Ok, Fail, 5, data);
        ZrWebManager.RequestAssetBundle(host.Url("/bundle"), Ok, Fail, 5, data);
        RunUntilCalled(4);
        Assert.All(calls.List, c => Assert.Equal("ok", c.Handler));
        Assert.All(calls.List, c => Assert.Same(data, c.Args[1]));
        // The four requests run side by side and may end in any order, so the results are picked
        // out by type and not by position.
        var results = calls.List.Select(c => c.Args[0]).ToList();
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, results.OfType<byte[]>().Single());
        Assert.Equal((3, 2), results.OfType<Texture>().Select(t => (t.Width, t.Height)).Single());
        Assert.Equal(8000, results.OfType<AudioClip>().Single().Frequency);
        Assert.Equal("from the web", results.OfType<Bundle>().Single().LoadAsset<TextAsset>("note")!.Text);
        // Loaded bundles are held statically, so this one is unloaded before other tests run.
        Bundle.UnloadAll(true);
    }

    [Fact]
    public void ErrorStatus_IsLoggedAndReachesTheFailureHandlerAsWwwError()
    {
        var url = host.Url("/status/404");
        ZrWebManager.RequestText(url, Ok, Fail, 5, data);
        RunUntilCalled();
        var (handler, args) = calls.List.Single();
        // The message joins the status line with the body the server sent, here "status 404".
        Assert.Equal(("fail", "wwwError", "HTTP/1.1 404 Not Found: status 404"), (handler, args[0], args[1]));
        Assert.Same(data, args[2]);
        // The number after timeOut::: in this log line is the status code, not the limit of 5
        // seconds that was passed.
        Assert.Contains(url + "  timeOut:::  404    Error::HTTP/1.1 404 Not Found: status 404", log.Errors);
    }

    [Fact]
    public void EmptyUrl_CallsTheFailureHandlerAtOnceWithNoneAndData()
    {
        ZrWebManager.RequestText("", Ok, Fail, 5, data);
        // With no URL to upload to, one of the picture handlers is called and neither upload
        // handler is. No frame runs in this test, so both calls report before they return, with
        // null in the place of a result or error kind.
        ZrWebManager.UploadScreenShot("p.png", Application.DataFolder, "", new Rect(0, 0, 2, 2), null, calls.Handler("failShot"), calls.Handler("failShot"), Ok, Fail, 5, data);
        Assert.Equal(new[] { "fail", "failShot" }, calls.List.Select(c => c.Handler));
        Assert.All(calls.List, c => Assert.Equal(new object?[] { null, data }, c.Args));
        Assert.Empty(ZrWebManager.wwwRequestDic);
    }

    [Fact]
    public void Timeout_OfAServerThatNeverAnswers_FailsAfterItsSecondsOnThePlayersClock()
    {
        ZrWebManager.RequestText(host.Url("/never"), Ok, Fail, 2, data);
        // This waits in real time, which does not move the player's clock; it only makes sure the
        // request has reached the server.
        Assert.True(host.Held.Wait(TimeSpan.FromSeconds(10)));
        // At 30 frames a second the 2 seconds are 60 frames. After 59 nothing may have been
        // called, and after 62 the timeout must have come; the spare frames leave room for
        // rounding.
        player.RunFrames(59);
        Assert.Equal(0, calls.Count);
        player.RunFrames(3);
        var (handler, args) = calls.List.Single();
        Assert.Equal(("fail", "TimeOut", "Request timeout"), (handler, args[0], args[1]));
        Assert.Same(data, args[2]);
    }

    [Fact]
    public void TwoRequestsToOneUrl_BothRun_StopRequestStopsOnlyTheLater()
    {
        var url = host.Url("/gate");
        ZrWebManager.RequestText(url, calls.Handler("first"), Fail, 10, data);
        // The table is keyed by URL, so the second request takes over the first one's entry. The
        // first keeps running, but StopRequest can no longer reach it.
        var first = ZrWebManager.wwwRequestDic[url];
        ZrWebManager.RequestText(url, calls.Handler("second"), Fail, 10, data);
        Assert.NotSame(first, ZrWebManager.wwwRequestDic[url]);
        // Both requests must be at the gate before it opens. One arriving afterwards would wait at
        // the next gate and never answer.
        Assert.True(host.Held.Wait(TimeSpan.FromSeconds(10)) && host.Held.Wait(TimeSpan.FromSeconds(10)));

        ZrWebManager.StopRequest(url);
        Assert.False(ZrWebManager.wwwRequestDic.ContainsKey(url));
        host.OpenGate();
        RunUntilCalled();
        // Further frames give the stopped request time to call its handler wrongly.
        player.RunFrames(5);
        Assert.Equal("first", calls.List.Single().Handler);

        // Both run and both answer when neither is stopped.
        calls.List.Clear();
        ZrWebManager.RequestText(url, calls.Handler("a"), Fail, 10, data);
        ZrWebManager.RequestText(url, calls.Handler("b"), Fail, 10, data);
        Assert.True(host.Held.Wait(TimeSpan.FromSeconds(10)) && host.Held.Wait(TimeSpan.FromSeconds(10)));
        host.OpenGate();
        RunUntilCalled(2);
        // Sorted, because both are let go at once and may answer in either order.
        Assert.Equal(new[] { "a", "b" }, calls.List.Select(c => c.Handler).Order());
    }

    [Fact]
    public void StopAllRequests_AbandonsEveryTaskWithoutAHandlerCall()
    {
        ZrWebManager.RequestText(host.Url("/gate"), Ok, Fail, 10, data);
        // The limit of 1 second is passed on purpose: the 60 frames below last 2 seconds, so a
        // timeout still running would show up as a call.
        ZrWebManager.RequestText(host.Url("/never"), Ok, Fail, 1, data);
        Assert.True(host.Held.Wait(TimeSpan.FromSeconds(10)) && host.Held.Wait(TimeSpan.FromSeconds(10)));
        ZrWebManager.StopAllRequests();
        Assert.Empty(ZrWebManager.wwwRequestDic);
        host.OpenGate();
        // Waits until nothing is in flight, so that a late answer has really had its chance before
        // the count is checked.
        player.RunUntilIo(() => WebRequests.For(player).InFlight == 0, TimeSpan.FromSeconds(10), WebRequests.Arrived);
        player.RunFrames(60);
        Assert.Equal(0, calls.Count);
    }

    [Fact]
    public void OldAndroid_RequestsHttpsOverHttp()
    {
        Device.SystemText = "Android OS 4.4.2 / API-19";
        // The host speaks only plain HTTP, so this request can succeed only if the manager changes
        // the scheme before sending.
        ZrWebManager.RequestText(host.Url("/text").Replace("http://", "https://"), Ok, Fail, 5, data);
        RunUntilCalled();
        Assert.Equal(("ok", "hello farm"), (calls.List[0].Handler, calls.List[0].Args[0]));
    }

    [Fact]
    public void UploadScreenShot_UploadsTheFormThenSavesThePicture()
    {
        player.Renderer = new FlatScreen(8, 6);
        var folder = Path.Combine(Application.DataFolder, "shots");
        Directory.CreateDirectory(folder);
        var before = host.Hits("/echo");
        // The width 4.9 is cut to 4, so the saved picture is 4 by 3 pixels.
        ZrWebManager.UploadScreenShot("p.png", folder, host.Url("/echo"), new Rect(1, 1, 4.9f, 3), "note",
            calls.Handler("shot"), calls.Handler("failShot"), calls.Handler("upload"), calls.Handler("failUpload"), 5, data);
        RunUntilCalled(2);
        Assert.Equal(new[] { "upload", "shot" }, calls.List.Select(c => c.Handler));
        // The upload handler gets the data array itself as its arguments, unlike the picture
        // handler, which gets the path followed by the data.
        Assert.Same(data, calls.List[0].Args);
        Assert.Equal(new object?[] { folder + "/p.png", data }, calls.List[1].Args);
        var saved = Texture.Decode("saved", File.ReadAllBytes(folder + "/p.png"), out _)!;
        Assert.Equal((4, 3, (byte)180), (saved.Width, saved.Height, saved.GetPixel(0, 0).G));
        Assert.Equal(before + 1, host.Hits("/echo"));
        // The picture travels as a file part whose field and file name are both "post"; the note
        // and the picture's name go as ordinary fields.
        Assert.Equal("info=note,picName=p.png|post:post", host.LastForm);
    }

    [Fact]
    public void UploadScreenShot_OutsideTheWritableFolder_IsNotWritten()
    {
        player.Renderer = new FlatScreen(4, 4);
        // A unique folder beside the player's data folder, so it lies outside what the game may
        // write.
        var outside = Path.Combine(Path.GetTempPath(), "sunacre-outside-" + Guid.NewGuid().ToString("N"));
        ZrWebManager.UploadScreenShot("p.png", outside, host.Url("/echo"), new Rect(0, 0, 2, 2), null,
            calls.Handler("shot"), calls.Handler("failShot"), calls.Handler("upload"), calls.Handler("failUpload"), 5, data);
        RunUntilCalled(2);
        // Upload and saving report separately: the upload succeeds even though the picture is then
        // refused on disk.
        Assert.Equal(new[] { "upload", "failShot" }, calls.List.Select(c => c.Handler));
        Assert.False(File.Exists(outside + "/p.png"));
        Assert.Contains(log.Errors, e => e.StartsWith("ScreenShot Write Exception:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Characters are escaped by their UTF-8 bytes in upper-case hex, so é becomes the two bytes C3
    /// and A9. Letters, digits and - . _ ~ pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("a b&c=d/é", "a%20b%26c%3Dd%2F%C3%A9")]
    [InlineData("-._~09AZaz", "-._~09AZaz")]
    public void EscapeString_EncodesAllButUnreservedAndUnescapeUndoesIt(string text, string escaped)
    {
        Assert.Equal(escaped, ZrWebManager.EscapeString(text));
        Assert.Equal(text, ZrWebManager.UnescapeString(escaped));
    }

    /// <summary>
    /// Unlike EscapeString, this takes a whole URL, so separators such as ? = &amp; [ ] and # must
    /// survive. Spaces and non-ASCII characters are escaped, as is a percent sign that starts no
    /// escape.
    /// </summary>
    [Theory]
    [InlineData("http://h/a b?x=1&y=[2]#f", "http://h/a%20b?x=1&y=[2]#f")]
    [InlineData("http://h/农", "http://h/%E5%86%9C")]
    [InlineData("http://h/100%", "http://h/100%25")]
    public void EncodeUrlString_KeepsReservedCharacters(string url, string encoded) =>
        Assert.Equal(encoded, ZrWebManager.EncodeUrlString(url));

    /// <summary>
    /// Covers the empty text and characters that take three bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("sunny farm 农场 ✓")]
    public void Base64_RoundTrips(string text) => Assert.Equal(text, ZrWebManager.Base64Decode(ZrWebManager.Base64Encode(text)));

    [Fact]
    public void Base64Decode_OfNonBase64_Fails_OfNonUtf8_GivesTheInputBack()
    {
        Assert.Throws<FormatException>(() => ZrWebManager.Base64Decode("not base64!"));
        // "//79" is valid Base64 for the bytes FF FE FD, which are not valid UTF-8. The method
        // then returns its input and does not throw.
        Assert.Equal("//79", ZrWebManager.Base64Decode("//79"));
    }
}
