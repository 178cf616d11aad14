/*
 * Checks that a client facing a flooding or stalling server holds a bounded amount of received
 * data and waits a bounded time for a started frame. HostileServer writes the bytes and counts
 * finished reads, so the tests look at the client once its input has been cut, not after a pause.
 * Limits are set on the client before HostileServer's constructor connects it. The last two tests
 * go through the shared ZrNetworkManager instead, step a HeadlessPlayer to move the clock, and
 * clear the manager when done.
 */
using System.Buffers.Binary;
using System.Globalization;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Net;

/// <summary>What a game server that means harm can make the client hold, and for how long.</summary>
public class HostileServerTests
{
    private static byte[] Frame(int id, params byte[] body) => LoopbackPeer.Frame(id, body);

    /// <summary>
    /// Builds eight header bytes without a body, so a test can announce a length that it never
    /// delivers.
    /// </summary>
    private static byte[] Header(uint length, int id)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(head, length);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), id);
        return head;
    }

    // body length, receive bound (0: the default)
    public static TheoryData<string, int, long> Floods => new()
    {
        { "1 MiB bodies, default bound", 1 << 20, 0 },
        { "1 MiB bodies", 1 << 20, 8L << 20 },
        { "bodies of one read each", SocketClient.MAX_READ, 1L << 20 },
        { "empty bodies", 0, 256 * 1024 },
    };

    /// <summary>
    /// Nobody polls the queue while the server writes, so the charge can only grow until the client
    /// closes. Frames are taken after the close, which shows that those already accepted survive
    /// it.
    /// </summary>
    [Theory, MemberData(nameof(Floods))]
    public void Flood_NobodyTakesTheFrames_ClosesAtTheBoundWithOnRead5AndOneLine_WhatFitsArrivesInOrder(string name, int bodyLength, long bound)
    {
        using var logs = new LogCapture();
        var client = new SocketClient();
        // Zero stands for the client's own default. The else branch puts the real number in bound,
        // because the range check and the expected frame count below divide and compare with it.
        if (bound > 0) client.MaxReceiveQueueBytes = bound;
        else bound = SocketClient.DefaultMaxReceiveQueueBytes;
        using var server = new HostileServer(client);

        server.Flood(new byte[bodyLength]);
        // The state report is awaited before the flood thread is joined: the close is what makes
        // the server's blocked or next Send fail and so ends its endless loop.
        server.Probe.ExpectState(ConnectState.Exception, SocketClient.QueueFullReason);
        Assert.True(server.FloodEnded(), name + ": the server still writes to a closed connection");
        // Read before draining, while the accepted frames are still charged; afterwards the value
        // would be zero and prove nothing.
        Assert.InRange(client.ReceiveQueueBytes, 0, bound);

        // The expected count is a whole-number division. With 1 MiB bodies under an 8 MiB bound,
        // eight bodies alone would fill it, so the overhead leaves room for fewer than eight.
        var got = server.DrainAll();
        // Every frame costs its body plus a fixed amount, so empty bodies fill the bound too.
        Assert.Equal(bound / (bodyLength + MessageQueue.PairOverhead), got.Count);
        // Flood numbers its frames from 1, so an unbroken run of ids shows that the frame over the
        // bound was the first one lost and nothing before it was skipped.
        Assert.Equal(Enumerable.Range(1, got.Count), got.Select(m => m.id));
        Assert.All(got, m => Assert.Equal(bodyLength, m.data.Length));
        var line = Assert.Single(logs.Errors);
        Assert.Contains(bound.ToString(CultureInfo.InvariantCulture), line.Text);
        Assert.DoesNotContain("\n", line.Text);
        Assert.True(server.Probe.NoPendingState);
    }

    /// <summary>
    /// The bound limits what is waiting, not the total: eight rounds carry 240,000 body bytes
    /// through a bound of 65,536, which works because draining gives the charge back.
    /// </summary>
    [Fact]
    public void Traffic_AboveTheBoundInAll_StaysConnectedWhileTheGameTakesItsFrames()
    {
        var client = new SocketClient { MaxReceiveQueueBytes = 64 * 1024 };
        using var server = new HostileServer(client);
        var body = new byte[1000];
        var id = 0;
        // Eight rounds of half the bound: each is taken before the next, so the bound is never reached.
        for (var round = 0; round < 8; round++)
        {
            var burst = new List<byte>();
            for (var i = 0; i < 30; i++) burst.AddRange(Frame(++id, body));
            // Waiting for the cut first matters: DrainAll stops when the charge is zero, which
            // would also be true before the burst had been read.
            server.SendAndWaitCut([.. burst]);
            Assert.Equal(30, server.DrainAll().Count);
        }
        Assert.True(client.IsConnected);
        Assert.True(server.Probe.NoPendingState);
        Assert.Equal(0, client.ReceiveQueueBytes);
    }

    /// <summary>
    /// The 2000 frames carry ids 0 down to -1999 and 6000 body bytes in all, more than the
    /// 4096-byte bound, so charging the dropped bodies would close the connection.
    /// </summary>
    [Fact]
    public void Flood_OfIdsZeroOrLess_IsDroppedWithoutCharge_AndTheConnectionGoesOn()
    {
        var client = new SocketClient { MaxReceiveQueueBytes = 4 * 1024 };
        using var server = new HostileServer(client);
        var dropped = new List<byte>();
        for (var i = 0; i < 2000; i++) dropped.AddRange(Frame(-i, 1, 2, 3));
        // The valid frame at the end shows that dropped frames are still cut at their right
        // length; a wrong cut would lose the place in the stream and id 9 would not come out.
        server.SendAndWaitCut([.. dropped, .. Frame(9, 9)]);
        Assert.Equal([9], server.DrainAll().Select(m => m.id));
        Assert.True(client.IsConnected);
    }

    /// <summary>Steps: a byte array is sent (and waited for until cut), a number is a call of the time-out check at that second.</summary>
    public static TheoryData<string, object[], bool> Stalls
    {
        get
        {
            // Sizes behind the slices below: frame is 12 bytes (8 of header, 4 of body) and next
            // is 9. So frame[..3] ends inside the header and frame[..9] after the first body byte.
            var frame = Frame(5, 1, 2, 3, 4);
            var next = Frame(6, 7);
            // Time runs from the first check that sees the partial frame. In the fourth case the
            // next frame's start is first seen at 29.5, so 59.25 (29.75 s later) leaves it open
            // and 59.5 (exactly 30 s) closes it. In the second case new bytes do not restart the
            // time: the frame still closes at 30.0.
            return new()
            {
                // name, steps, closed by the last check (every earlier check leaves it open)
                { "header cut short", [frame[..3], 0.0, 29.9, 30.0], true },
                { "body dribbles in", [frame[..9], 0.0, frame[9..10], 20.0, frame[10..11], 30.0], true },
                { "a header that announces a long body", [Header(1_000_000, 7), 0.0, 12.0, 30.5], true },
                { "completes in time, the next frame is timed from its start", [frame[..10], 0.0, 29.0, (byte[])[.. frame[10..], .. next[..3]], 29.5, 59.25, 59.5], true },
                { "whole frames only", [(byte[])[.. frame, .. next], 0.0, 100.0, 1000.0], false },
                { "nothing sent", [0.0, 1000.0], false },
            };
        }
    }

    /// <summary>
    /// Seconds are passed in as plain numbers, so no real time has to go by. Bytes must be cut
    /// before the next check, or that check would not see the frame they begin.
    /// </summary>
    [Theory, MemberData(nameof(Stalls))]
    public void StartedFrame_NotCompleteWithinTheTimeOut_ClosesWithOnRead6AndOneLine(string name, object[] steps, bool closes)
    {
        using var logs = new LogCapture();
        var client = new SocketClient { FrameTimeout = 30 };
        using var server = new HostileServer(client);
        var lastCheck = Array.FindLastIndex(steps, s => s is double);

        for (var i = 0; i < steps.Length; i++)
        {
            if (steps[i] is byte[] bytes)
            {
                server.SendAndWaitCut(bytes);
                continue;
            }
            client.CheckFrameTimeout((double)steps[i]);
            // The last check is judged after the loop, since only there the outcome depends on
            // closes.
            if (i == lastCheck) break;
            Assert.True(client.IsConnected, $"{name}: closed at the check of {steps[i]} s");
            Assert.True(server.Probe.NoPendingState);
        }

        if (closes)
        {
            server.Probe.ExpectState(ConnectState.Exception, SocketClient.FrameTimeoutReason);
            Assert.Contains("incomplete", Assert.Single(logs.Errors).Text);
            Assert.True(server.SeesClose());
        }
        else
        {
            Assert.True(client.IsConnected);
            Assert.True(server.Probe.NoPendingState);
            Assert.Empty(logs.Errors);
        }
    }

    /// <summary>
    /// Follows the time-out through the manager: no check is called by hand, the player's steps
    /// must cause it.
    /// </summary>
    [Fact]
    public void NetworkManager_ChecksTheTimeOutOnTheEnginesClock_AndTheScriptHearsOnRead6()
    {
        var player = new HeadlessPlayer(frameStep: 0.02f);
        var net = ZrNetworkManager.Instance;
        var script = new FakeNetworkScript();
        net.ScriptSide = script;
        net.OnInit();
        player.Step();
        using var peer = new LoopbackPeer();
        try
        {
            using var cut = new SemaphoreSlim(0);
            // Takes over the read signal so the test can wait until the partial frame is in the
            // client; stepping earlier could start the timing late.
            net.SocketClient!.onReceived = _ => cut.Release();
            net.ConnectServer("127.0.0.1", peer.Port);
            var server = peer.Accept();
            Assert.True(player.RunUntilIo(() => script.States.Count == 1, LoopbackPeer.Wait, script.StateArrived.WaitHandle));
            // Five of the frame's ten bytes, which cuts it inside the header.
            server.Send(Frame(3, 1, 2)[..5]);
            Assert.True(cut.Wait(LoopbackPeer.Wait));

            // This step lets the manager see the partial frame and start timing. The next two
            // bring the elapsed time to 29.02 s, still open, and the later one-second step to
            // 30.02 s.
            player.Step();
            player.Step(29f);
            player.Step();
            Assert.True(net.IsConnected());
            // The event is still set from the first report. It is reset before the step that may
            // raise the second one, so that signal can't be lost.
            script.StateArrived.Reset();
            player.Step(1f);
            Assert.True(player.RunUntilIo(() => script.States.Count == 2, LoopbackPeer.Wait, script.StateArrived.WaitHandle));
            Assert.Equal((ConnectState.Exception, SocketClient.FrameTimeoutReason), (script.States[1].state, script.States[1].msg));
        }
        finally
        {
            net.Clear();
        }
    }

    /// <summary>
    /// Messages go straight into the queue, so no connection is needed. The log must stay short
    /// without losing a failure from its counts.
    /// </summary>
    [Fact]
    public void NetworkManager_ScriptFailsOnEveryMessage_LogsTheFirstThenACountOnceASecond()
    {
        using var logs = new LogCapture();
        var player = new HeadlessPlayer(frameStep: 0.02f);
        var net = ZrNetworkManager.Instance;
        var script = new FakeNetworkScript { ThrowOn = _ => true };
        net.ScriptSide = script;
        net.OnInit();
        player.Step();
        try
        {
            // One failure per tick (a failure ends the tick) for 150 ticks: three seconds of the engine's clock.
            for (var i = 1; i <= 150; i++) net.SocketClient!.MessageQueue.Add(i, []);
            player.RunFrames(150);
            // 60 frames of 0.02 s are 1.2 s, longer than the one-second interval, so failures
            // counted since the last line get written although no new one occurs.
            player.RunFrames(60); // quiet: the last count is written all the same

            var lines = logs.Errors.Select(e => e.Text).Where(t => t.Contains("ZrNetworkManager.ReceiveMsg")).ToList();
            Assert.Contains("script error at 1", lines[0]);
            // One line for the first failure and about one count for each of three seconds gives
            // four; the range allows one either way for where the seconds fall.
            Assert.InRange(lines.Count, 3, 5);
            var counted = lines.Skip(1).Sum(l => int.Parse(System.Text.RegularExpressions.Regex.Match(l, @"\[(\d+) times").Groups[1].Value, CultureInfo.InvariantCulture));
            // The first line stands for one failure and the counts must add up to the other 149,
            // so none is missed or counted twice.
            Assert.Equal(150, 1 + counted);
            Assert.Contains("script error at 150", lines[^1]);
        }
        finally
        {
            // The manager is a shared instance, so it is cleared even when an assertion fails, or
            // its connection and script would reach the next test.
            net.Clear();
        }
    }
}
