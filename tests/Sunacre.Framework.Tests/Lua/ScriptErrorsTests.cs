/*
 * Tests how ZrScriptErrors turns repeated Lua errors into one full error line plus counted
 * warnings, and how an error thrown while a network message is handled ends up in the same record.
 * The record is static, so the constructor resets and installs it and Dispose undoes that for the
 * next test. Time comes from the headless player, so running frames is what moves the repeat
 * interval on.
 */
using Sunacre.Engine;
using Sunacre.Lua;
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Lua;

/// <summary>Script errors reported once each, repeats counted on the player's clock, and the ones of ReceiveMsg among them.</summary>
public sealed class ScriptErrorsTests : IDisposable
{
    private readonly HeadlessPlayer player = new(frameStep: 0.02f);
    private readonly Sunacre.Framework.Tests.Core.LogCapture logs = new();

    public ScriptErrorsTests()
    {
        ZrScriptErrors.Reset();
        ZrScriptErrors.Install();
    }

    public void Dispose()
    {
        // The handler is static as well; left set, it would outlive this test.
        Log.ExceptionHandler = null;
        ZrScriptErrors.Reset();
        logs.Dispose();
        player.Stop();
    }

    private static LuaHostException Lua(string message) =>
        new("GameCore/Main.lua", message, "stack traceback:\n\tGameCore/Main.lua:3: in function 'Update'");

    [Fact]
    public void SameError_LoggedOnce_CountedEverySecond_TotalAtFlush_OthersLoggedAsThemselves()
    {
        // Ten reports are all accepted, but the first alone is logged; the other nine are held
        // back as repeats.
        for (var i = 0; i < 10; i++) Assert.True(ZrScriptErrors.Report(Lua("GameCore/Main.lua:3: boom"), "ZrLuaLooper.OnFrame"));
        Assert.Equal("Script error in Update: GameCore/Main.lua:3: boom\nstack traceback:\n\tGameCore/Main.lua:3: in function 'Update'", Assert.Single(logs.Errors));
        Assert.Empty(logs.Warnings);

        player.RunFrames(60); // 1.2 s on the player's clock
        // The eleventh report comes more than a second after the first, so it brings out the
        // count: nine held plus this one make 10 more, 11 so far.
        ZrScriptErrors.Report(Lua("GameCore/Main.lua:3: boom"), "ZrLuaLooper.OnFrame");
        Assert.Equal("The same script error (Update) again, 10 more times (11 so far): GameCore/Main.lua:3: boom", Assert.Single(logs.Warnings));

        // Wrapped, as a reflection call wraps it, and in another place: a new error of its own.
        ZrScriptErrors.Report(new System.Reflection.TargetInvocationException(Lua("GameCore/Logic/Game.lua:9: nil")), "Button.OnClick");
        // Twelfth report of the first error, too soon for another warning. With the wrapped one,
        // Count reaches 13.
        ZrScriptErrors.Report(Lua("GameCore/Main.lua:3: boom"), "ZrLuaLooper.OnFrame");
        Assert.Equal(2, logs.Errors.Count());
        Assert.Equal("Button.OnClick", ZrScriptErrors.Latest!.Where);
        Assert.Equal(13, ZrScriptErrors.Count);

        // Flush gives the total per error without waiting for the interval: 10 + 1 + 1 = 12.
        ZrScriptErrors.Flush();
        Assert.Contains("The same script error (Update) 12 times in all: GameCore/Main.lua:3: boom", logs.Warnings);
        // Not a script's error: left to the plain report.
        Assert.False(ZrScriptErrors.Report(new InvalidOperationException("a C# fault"), "X"));
    }

    [Fact]
    public void ReceiveMsg_ScriptError_IsAScriptErrorOfNetworkReceiveMsg()
    {
        var net = ZrNetworkManager.Instance;
        net.ScriptSide = new ThrowingScript();
        net.OnInit();
        player.Step();
        // The message goes straight into the queue, with no socket traffic; the next Step hands it
        // to the delegate from GetReceiveMsg, which throws.
        net.SocketClient!.MessageQueue.Add(7, []);

        player.Step();

        Assert.Equal("Network.ReceiveMsg", ZrScriptErrors.Latest?.Where);
        Assert.Contains(logs.Errors, e => e.StartsWith("Script error in Network.ReceiveMsg: GameCore/Logic/Network.lua:5: bad body", StringComparison.Ordinal));
        net.Clear();
    }

    private sealed class ThrowingScript : INetworkScript
    {
        public void Call(string func, params object?[] args) { }

        public Action<int, byte[]>? GetReceiveMsg() => (_, _) =>
            throw new LuaHostException("GameCore/Logic/Network.lua", "GameCore/Logic/Network.lua:5: bad body", "stack traceback:");

        public Action<ConnectState, string>? GetOnConnectStateChanged() => null;
    }
}
