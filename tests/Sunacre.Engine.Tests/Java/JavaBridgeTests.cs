using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Java;

public sealed class JavaBridgeTests : IDisposable
{
    /// <summary>
    /// The longest wait for a callback from another thread, so that a lost callback fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly HeadlessPlayer player = new();
    private readonly MemoryLogSink log = new();

    public JavaBridgeTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    /// <summary>
    /// A proxy whose methods are found by name and argument count: Invoke("onResult", 200, "ok")
    /// lands in onResult, while the same name with one argument finds nothing.
    /// </summary>
    private sealed class Echo() : JavaProxy("com.example.Callback")
    {
        public readonly List<(int Code, string Text, int Thread)> Results = [];
        public readonly ManualResetEventSlim Got = new();

        public void onResult(int code, string text)
        {
            // This runs on the SDK thread while the test waits on its own, hence the lock. Got is
            // set only after the result is stored, so a waiter that wakes up finds it in the list.
            lock (Results) Results.Add((code, text, Environment.CurrentManagedThreadId));
            Got.Set();
        }
    }

    [Fact]
    public void Calls_AreRecordedWithClassMethodArgumentsAndThread()
    {
        var thread = new SdkThread("test-sdk");
        JavaBridge.Register(new JavaStandIn("com.example.Sdk")
            .Method("start", a => thread.Run(() => a.Expect(2).Proxy(1)!.Invoke("onResult", 200, "ok " + a.Str(0)))));
        var proxy = new Echo();

        using (var sdk = new JavaClass("com.example.Sdk")) sdk.CallStatic("start", "farm", proxy);

        Assert.True(proxy.Got.Wait(Bound));
        Assert.Equal([(200, "ok farm", thread.ManagedThreadId)], proxy.Results);
        // The record can hold calls to other classes as well, so only those of com.example are
        // compared.
        var calls = JavaBridge.Calls.Where(c => c.Class.StartsWith("com.example", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Sdk.start(\"farm\", <proxy Callback>)", "Callback.onResult(200, \"ok farm\")"], calls.Select(c => c.Short));
        // The outgoing call carries the main thread's id and the callback the SDK thread's, in the
        // order in which they happened.
        Assert.Equal([player.MainThreadId, thread.ManagedThreadId], calls.Select(c => c.ThreadId));
        // The using has disposed the class handle by now, and passing the proxy must not leave a
        // handle open either.
        Assert.Equal(0, JavaBridge.OpenHandles);
    }

    public static TheoryData<string, Action, string> Missing => new()
    {
        // what is missing → the Java exception the caller gets
        { "a class", () => _ = new JavaClass("com.netease.mobsec.WatchMan.Nope"), "java.lang.ClassNotFoundException" },
        { "an object's class", () => _ = new JavaObject("com.nobody.Thing"), "java.lang.ClassNotFoundException" },
        { "a static method", () => new JavaClass("java.util.HashMap").CallStatic("nothing"), "java.lang.NoSuchMethodError" },
        { "a constructor", () => _ = new JavaObject("android.content.pm.ApplicationInfo"), "java.lang.NoSuchMethodError" },
        { "a static field", () => new JavaClass("android.content.pm.ApplicationInfo").GetStatic<int>("FLAG_NONE"), "java.lang.NoSuchFieldError" },
        { "a wrong result type", () => new JavaClass("android.content.pm.ApplicationInfo").GetStatic<string>("FLAG_SYSTEM"), "java.lang.ClassCastException" },
        { "the right argument count", () => new JavaObject("java.util.HashMap").Call("put", "only the key"), "java.lang.NoSuchMethodError" },
    };

    [Theory, MemberData(nameof(Missing))]
    public void WhatTheDeviceLacks_IsAJavaException_WithOneLogLine(string what, Action call, string javaClass)
    {
        // Clears what setting up the world may have logged, because the last assertion counts
        // every entry above or below Info.
        log.Clear();
        var e = Assert.Throws<JavaException>(call);
        Assert.StartsWith(javaClass, e.Message);
        Assert.Single(log.Entries, l => l.Severity == LogSeverity.Warning && l.Text.Contains(javaClass));
        // Together with the line before, this means that the one warning about the exception is
        // the only entry that is not Info.
        Assert.True(log.Entries.Count(l => l.Severity != LogSeverity.Info) == 1, what);
    }

    [Fact]
    public void UnregisteredClass_BehavesAsOnAPhoneWithoutTheSdk()
    {
        Assert.NotNull(new JavaClass("com.netease.mobsec.WatchMan"));
        Assert.True(JavaBridge.Unregister("com.netease.mobsec.WatchMan"));
        Assert.Throws<JavaException>(() => new JavaClass("com.netease.mobsec.WatchMan"));
        // A new world has the desktop's classes again.
        _ = new HeadlessPlayer();
        Assert.NotNull(JavaBridge.Find("com.netease.mobsec.WatchMan"));
    }

    [Fact]
    public void ProxyWithoutTheMethod_IsLoggedAndAnswersNull()
    {
        var proxy = new Echo();
        Assert.Null(proxy.Invoke("onResult", 1));
        Assert.Contains(log.Entries, l => l.Severity == LogSeverity.Warning && l.Text.Contains("no method onResult of 1 arguments"));
    }

    public static TheoryData<string, int, bool> Texts => new()
    {
        // text length → delivered
        { "a short text", 10, true },
        { "the longest allowed", HostMessages.MaxTextLength, true },
        { "1 MB", 1024 * 1024, false },
    };

    [Theory, MemberData(nameof(Texts))]
    public void HostMessage_LongerThanTheBound_IsRefusedWithAWarning(string what, int length, bool delivered)
    {
        var receiver = new SceneObject("Receiver").AddComponent<TextReceiver>();
        Assert.Equal(delivered, HostMessages.Send("Receiver", "Take", new string('x', length)));
        player.Step();
        // If the message was refused, Got is still null, its length compares unequal to any
        // number, and false matches false.
        Assert.True(delivered == (receiver.Got?.Length == length), what);
        Assert.Equal(!delivered, log.Entries.Any(l => l.Severity == LogSeverity.Warning && l.Text.Contains("refused")));
    }

    [Fact]
    public void HostMessageQueue_IsBoundedInCharacters_AndFreesAsItDelivers()
    {
        new SceneObject("Receiver").AddComponent<TextReceiver>();
        var text = new string('y', HostMessages.MaxTextLength);
        var sent = 0;
        while (HostMessages.Send("Receiver", "Take", text)) sent++;
        Assert.Equal(HostMessages.MaxQueuedChars / HostMessages.MaxTextLength, sent);
        player.Step();
        Assert.True(HostMessages.Send("Receiver", "Take", text));
    }

    public sealed class TextReceiver : Behaviour
    {
        public string? Got;
        public void Take(string text) => Got = text;
    }
}
