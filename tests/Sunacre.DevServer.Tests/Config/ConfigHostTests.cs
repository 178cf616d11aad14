/*
 * Runs a ConfigHost on a free port over a temporary folder and talks to it by HTTP. Before each
 * test InitializeAsync writes a published state and a picture, then starts the host through Start;
 * a version check goes from Signed through Post to the host, and its status and message are
 * compared. The clock stands still at Now, so the age of a time stamp is exact. Host log lines
 * collect in a list that is locked on each access, because the host may write from other threads.
 * The last tests cover the whole server's start and the key file.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sunacre.DevServer.Config;

namespace Sunacre.DevServer.Tests.Config;

/// <summary>
/// Time of day stands still, so a stamp made 601 s before Now is 601 s old however slowly the test
/// runs. Timers and elapsed-time readings still come from the base class and run normally.
/// </summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

public sealed class ConfigHostTests : IAsyncLifetime
{
    /// <summary>
    /// 32 letters and digits, the form ConfigHostStart.ReadKey demands. The "wrong key" row differs
    /// from it in the first letter only.
    /// </summary>
    private const string Key = "Abcdefghij0123456789KLMNOPqrstuv";
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeMilliseconds(1_766_000_000_000);
    /// <summary>
    /// One client for all tests; each request names the address of its own test's host, so sharing
    /// it mixes nothing up.
    /// </summary>
    private static readonly HttpClient http = new();
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-config-").FullName;
    private readonly List<string> lines = [];
    private ConfigHost host = null!;

    /// <summary>
    /// The types matter: "androidversion" must be a string and the resource "version" a whole
    /// number, and "appInfo" must not hold a "version" of its own. The rows of UnusableState break
    /// these rules one at a time.
    /// </summary>
    private const string Published = """
        {"appInfo": {"id": 1, "name": "sunacre", "androidversion": "1.0.12", "androidminiallowversion": "1.0.3",
                     "androidURL": "http://127.0.0.1/apks/", "apkSize": 0, "apkCrc": "", "iosURL": "", "resURL": "http://127.0.0.1:8081"},
         "Android_updateInfo": {"name": "GameCore", "version": 12}}
        """;

    public async Task InitializeAsync()
    {
        // Written before the host starts, because the host examines the state at start and logs a
        // line if it cannot use it.
        File.WriteAllText(Path.Combine(folder, PublishedState.FileName), Published);
        Directory.CreateDirectory(Path.Combine(folder, "pictures"));
        // Seven bytes that begin like a PNG but hold no image: the picture test compares only the
        // media type and the length.
        File.WriteAllBytes(Path.Combine(folder, "pictures", "farmer_1.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        host = await Start(new ConfigHostOptions { Port = 0, Folder = folder, SignKey = Key, Clock = new FixedClock(Now) });
    }

    private async Task<ConfigHost> Start(ConfigHostOptions options)
    {
        // Log is set before StartAsync, so lines written during the start are caught;
        // UnusableState relies on that. The caller owns the returned host and must dispose it.
        var h = new ConfigHost(options) { Log = l => { lock (lines) lines.Add(l); } };
        await h.StartAsync();
        return h;
    }

    public async Task DisposeAsync()
    {
        // The host stops first, so it no longer serves the folder when that is deleted.
        await host.DisposeAsync();
        Directory.Delete(folder, true);
    }

    /// <summary>The MD5 of <paramref name="text"/> as md5sum computes it: a peer no one here wrote.</summary>
    private static string Md5Sum(string text)
    {
        using var p = Process.Start(new ProcessStartInfo("md5sum") { RedirectStandardInput = true, RedirectStandardOutput = true })!;
        p.StandardInput.Write(text);
        // md5sum answers only at the end of its input: without this Close, ReadToEnd would wait
        // forever. The output is the hash, spaces and a file name, hence the cut at the first
        // space.
        p.StandardInput.Close();
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return line.Split(' ')[0];
    }

    private static JsonObject Signed(long timestamp, string key = Key)
    {
        var body = new JsonObject
        {
            ["deviceId"] = "0123456789abcdef", ["appVersion"] = "1.0.3", ["deviceType"] = "Android",
            ["deviceModel"] = "Pixel%207", ["packageName"] = "com.brightkiln.sunacre2", ["code"] = "default", ["timestamp"] = timestamp,
        };
        // The signed text is each name=value pair in alphabetical order of the names, each
        // followed by "&", the last one too, with the key appended directly. The body above lists
        // its members in another order, so the host has to sort them. Values are signed as they
        // stand: "Pixel%207" stays escaped, and the number becomes plain digits.
        var text = $"appVersion=1.0.3&code=default&deviceId=0123456789abcdef&deviceModel=Pixel%207&deviceType=Android&packageName=com.brightkiln.sunacre2&timestamp={timestamp}&";
        body["sign"] = Md5Sum(text + key);
        return body;
    }

    private async Task<(HttpStatusCode Code, JsonElement Body)> Post(string body, string path = ConfigHost.VersionCheckPath)
    {
        using var response = await http.PostAsync(host.Url + path, new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        // PostAsync does not throw on a 4xx status, so refusals come back through here with their
        // JSON body. Clone detaches the element from its document.
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    [Fact]
    public async Task VersionCheck_SignedByAPeer_AnswersThePublishedState()
    {
        // 30 s old, well inside the 600 s the host allows.
        var (code, body) = await Post(Signed(Now.ToUnixTimeMilliseconds() - 30_000).ToJsonString());
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal(("ok", ""), (body.GetProperty("status").GetString(), body.GetProperty("message").GetString()));
        var data = body.GetProperty("data");
        Assert.Equal("1.0.12", data.GetProperty("appInfo").GetProperty("androidversion").GetString());
        Assert.Equal(("GameCore", 12), (data.GetProperty("Android_updateInfo").GetProperty("name").GetString(), data.GetProperty("Android_updateInfo").GetProperty("version").GetInt32()));
    }

    /// <summary>
    /// Each row holds a label, a function that builds the body when the case runs, the status and
    /// the start of the message. Most rows break one thing in a valid body: "changed value" keeps
    /// the sign made for 1.0.3, and 601 s is just past the limit of 600, which holds in both
    /// directions. The row with the time stamp as text no longer matches its sign either, yet
    /// expects 400, so the form is checked before the sign. Status 403 stands for a wrong sign or
    /// time, 413 for size.
    /// </summary>
    public static TheoryData<string, Func<string>, int, string> Refusals => new()
    {
        { "no sign", () => { var b = Signed(Now.ToUnixTimeMilliseconds()); b.Remove("sign"); return b.ToJsonString(); }, 400, "\"sign\" is missing" },
        { "wrong key", () => Signed(Now.ToUnixTimeMilliseconds(), "Zbcdefghij0123456789KLMNOPqrstuv").ToJsonString(), 403, "wrong sign" },
        { "changed value", () => { var b = Signed(Now.ToUnixTimeMilliseconds()); b["appVersion"] = "9.9.9"; return b.ToJsonString(); }, 403, "wrong sign" },
        { "old time stamp", () => Signed(Now.ToUnixTimeMilliseconds() - 601_000).ToJsonString(), 403, "the time stamp is 601 s from the host's clock (more than 600 s): a replay or a wrong clock" },
        { "time stamp ahead", () => Signed(Now.ToUnixTimeMilliseconds() + 3_600_000).ToJsonString(), 403, "the time stamp is 3600 s from the host's clock" },
        { "not JSON", () => "appVersion=1.0.3&sign=x", 400, "the body is not JSON" },
        { "not an object", () => "[1,2]", 400, "the body is not a JSON object" },
        { "a member missing", () => { var b = Signed(Now.ToUnixTimeMilliseconds()); b.Remove("code"); return b.ToJsonString(); }, 400, "\"code\" is missing" },
        { "time stamp as text", () => { var b = Signed(Now.ToUnixTimeMilliseconds()); b["timestamp"] = "1"; return b.ToJsonString(); }, 400, "\"timestamp\" is not a whole number" },
        { "body over 64 KB", () => { var b = Signed(Now.ToUnixTimeMilliseconds()); b["pad"] = new string('x', 70_000); return b.ToJsonString(); }, 413, "the body is larger than 65536 bytes" },
        { "empty body", () => "", 400, "the body is empty" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task VersionCheck_Refuses_WithA4xxAndAMessage(string kind, Func<string> body, int status, string message)
    {
        var (code, answer) = await Post(body());
        Assert.True((int)code == status, $"{kind}: {(int)code}");
        Assert.Equal("error", answer.GetProperty("status").GetString());
        // Compared by its start, since some rows give only the beginning: the one for a stamp
        // ahead stops before the limit is named.
        Assert.StartsWith(message, answer.GetProperty("message").GetString());
        lock (lines) Assert.Contains(lines, l => l.Contains("version check refused (" + status + "): " + message, StringComparison.Ordinal));
    }

    [Fact]
    public async Task VersionCheck_BodyOver64KBWithoutALength_IsRefusedToo()
    {
        var big = new StreamContent(new MemoryStream(new byte[100_000]));
        // With no length announced and the body sent in chunks, the host cannot refuse by header;
        // it has to count while reading. 100,000 bytes exceed the limit of 65,536.
        big.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, host.Url + ConfigHost.VersionCheckPath) { Content = big };
        request.Headers.TransferEncodingChunked = true;
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Theory]
    [InlineData("missing", null, "the file is missing")]
    [InlineData("bad JSON", "{", "")]
    [InlineData("version key present", """{"appInfo": {"androidversion": "1", "androidminiallowversion": "1", "version": "1"}, "Android_updateInfo": {"name": "GameCore", "version": 1}}""", "\"appInfo\" must not hold \"version\"")]
    [InlineData("version a number", """{"appInfo": {"androidversion": 2, "androidminiallowversion": "1"}, "Android_updateInfo": {"name": "GameCore", "version": 1}}""", "\"appInfo\".\"androidversion\" is missing or not a string")]
    [InlineData("resource version not numeric", """{"appInfo": {"androidversion": "2", "androidminiallowversion": "1"}, "Android_updateInfo": {"name": "GameCore", "version": "x"}}""", "\"Android_updateInfo\".\"version\" is missing or not a whole number")]
    public async Task UnusableState_IsALineAtStart_AndTheCheckAnswersStatusError_UntilItIsFixed(string kind, string? text, string why)
    {
        // A folder and host of its own, since the shared folder already holds a usable state. A
        // null text means that no state file is written at all.
        var other = Directory.CreateTempSubdirectory("sunacre-config-").FullName;
        var state = Path.Combine(other, PublishedState.FileName);
        if (text is not null) File.WriteAllText(state, text);
        await using var h = await Start(new ConfigHostOptions { Port = 0, Folder = other, SignKey = Key, Clock = new FixedClock(Now) });
        // An unusable state does not stop the host from starting; it is reported in the log, and
        // the line is there once Start returns.
        lock (lines) Assert.Contains(lines, l => l.StartsWith("configuration host: " + state + " is not usable (" + why, StringComparison.Ordinal));

        var body = Signed(Now.ToUnixTimeMilliseconds()).ToJsonString();
        using (var response = await http.PostAsync(h.Url + ConfigHost.VersionCheckPath, new StringContent(body)))
        {
            var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            // The request itself is valid, so the answer is 200 with "error" in the body, unlike
            // the 4xx refusals of bad requests.
            Assert.Equal((HttpStatusCode.OK, "error"), (response.StatusCode, answer.GetProperty("status").GetString()));
            Assert.StartsWith("no published version: " + why, answer.GetProperty("message").GetString());
        }
        File.WriteAllText(state, Published);
        // Both versions may be written within one tick of the file system's clock; moving the
        // write time 5 s ahead makes the change visible to a host that compares times. The same
        // signed body is then sent again and must be accepted without a restart.
        File.SetLastWriteTimeUtc(state, DateTime.UtcNow.AddSeconds(5));
        using (var response = await http.PostAsync(h.Url + ConfigHost.VersionCheckPath, new StringContent(body)))
            Assert.Equal("ok", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("status").GetString());
        Directory.Delete(other, true);
        // The label only tells the rows apart in the test report; this line keeps the parameter in
        // use.
        Assert.NotEmpty(kind);
    }

    [Theory]
    [InlineData("/pictures/farmer_1.png", HttpStatusCode.OK)]
    [InlineData("/pictures/nobody.png", HttpStatusCode.NotFound)]
    [InlineData("/pictures/..%2Fpublished.json", HttpStatusCode.NotFound)]
    [InlineData("/pictures/farmer_1.PNG.txt", HttpStatusCode.NotFound)]
    public async Task Pictures_AreServedByNameFromTheFolderOnly(string path, HttpStatusCode expected)
    {
        // The client leaves "%2F" escaped, so that path reaches the host as written, whereas a
        // plain "../" would be collapsed before sending.
        using var response = await http.GetAsync(host.Url + path);
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(7, (await response.Content.ReadAsByteArrayAsync()).Length);
        }
    }

    [Fact]
    public async Task ServeMain_StartsTheHostBesideTheGameServer_OnThePortItPrints()
    {
        var db = Path.Combine(folder, "g.db");
        var keyFile = Path.Combine(folder, "key");
        // The newline at the end must not count as part of the key, or the server would refuse the
        // file and never start.
        File.WriteAllText(keyFile, Key + "\n");
        using var stop = new CancellationTokenSource();
        var output = new StringWriter();
        var started = new ManualResetEventSlim();
        // Run blocks until it is cancelled, so it gets a thread of its own, and the callback
        // signals that the server is up. Both ports are 0; the real one can be learned only from
        // the output.
        var run = Task.Run(() => DevServerMain.Run(["--port", "0", "--db", db, "--config-port", "0", "--config-dir", folder, "--sign-key-file", keyFile],
            TextWriter.Synchronized(output), stop.Token, _ => started.Set()));
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), output.ToString());
        var text = output.ToString();
        var line = text.Split('\n').First(l => l.Contains(" configuration host listening on http://127.0.0.1:", StringComparison.Ordinal));
        line = line[line.IndexOf("configuration host", StringComparison.Ordinal)..];
        var url = line["configuration host listening on ".Length..line.IndexOf(',')];
        using (var response = await http.GetAsync(url + "/pictures/farmer_1.png"))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The configuration host must be announced first, so whoever waits for the game server's
        // line finds both listening.
        Assert.True(text.IndexOf("configuration host listening", StringComparison.Ordinal) < text.IndexOf("game server listening", StringComparison.Ordinal));
        stop.Cancel();
        // Cancelling is a normal end: the exit code must be 0, and a server that does not stop
        // fails after 30 s.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// The second row has 32 characters but one is a hyphen, so a check of the length alone would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData("short", "does not hold a key of 32 letters and digits")]
    [InlineData("Abcdefghij0123456789KLMNOPqrst-v", "does not hold a key of 32 letters and digits")]
    public void SignKeyFile_MustHold32LettersAndDigits(string content, string message)
    {
        var keyFile = Path.Combine(folder, "bad-key");
        File.WriteAllText(keyFile, content);
        Assert.EndsWith(message, Assert.Throws<ArgumentException>(() => ConfigHostStart.ReadKey(keyFile)).Message);
    }
}
