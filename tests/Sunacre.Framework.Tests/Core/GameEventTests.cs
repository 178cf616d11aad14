/*
 * Pins down how the event bus behaves when its lists change while it is walking them. Most tests
 * are rows of a table: a scenario registers named handlers on a fresh Recorder, runs dispatches or
 * passes, and returns the recorded calls as text to compare. DispatchEvent calls handlers at once,
 * DispatchAsyncEvent queues for the next UpdateEvent, and DispatchThreadEvent runs handlers on
 * other threads. UpdateEvent delivers the queue first and then the frame events. Separate tests
 * cover handlers that throw and the threaded dispatch.
 */
using ZrLogic;

namespace Sunacre.Framework.Tests.Core;

public sealed class GameEventTests
{
    /// <summary>Named handlers that record their calls; two handlers of one name are equal.</summary>
    public sealed class Recorder
    {
        /// <summary>
        /// Keeps one Named object per name. Delegates are equal when target and method are equal,
        /// so r["A"] asked for twice gives equal handlers, and the bus can find the first
        /// registration by the second.
        /// </summary>
        private readonly Dictionary<string, Named> named = [];
        public readonly List<string> Calls = [];
        public readonly ZrGameEvent Bus = new();

        public ZrGameEventHandler this[string name] =>
            (named.TryGetValue(name, out var n) ? n : named[name] = new Named(name, this)).Handle;

        /// <summary>What <paramref name="name"/> does when called, besides recording.</summary>
        public void On(string name, Action<object?[]> then) =>
            (named.TryGetValue(name, out var n) ? n : named[name] = new Named(name, this)).Then = then;

        public string Dispatch(string type = "e")
        {
            // Cleared first, so the text covers this dispatch only; it is empty when no handler
            // was called, which is why some expected texts end in "| ".
            Calls.Clear();
            Bus.DispatchEvent(type, []);
            return string.Join(" ", Calls);
        }

        public string Pass()
        {
            Calls.Clear();
            Bus.UpdateEvent();
            return string.Join(" ", Calls);
        }

        private sealed class Named(string name, Recorder owner)
        {
            public Action<object?[]>? Then;
            public void Handle(object?[] args)
            {
                // Recorded before the action runs, so a handler that throws still shows up.
                // Arguments are appended to the name: A called with 3 gives "A3", and without
                // arguments "A".
                owner.Calls.Add(args.Length == 0 ? name : name + string.Join(",", args));
                Then?.Invoke(args);
            }
        }
    }

    /// <summary>
    /// Each row holds a label, the scenario and the expected text. The last argument of AddEvent
    /// says whether the handler is used only once.
    /// </summary>
    public static TheoryData<string, Func<Recorder, string>, string> DispatchCases => new()
    {
        { "use-once first: fires once, the other stays", r =>
            {
                r.Bus.AddEvent("e", r["A"], true);
                r.Bus.AddEvent("e", r["B"], false);
                return r.Dispatch() + " | " + r.Dispatch();
            }, "A B | B" },
        { "second use-once handler is permanent", r =>
            {
                // An id has room for one use-once record. A holds it, so B is registered as
                // permanent and is still called in the third dispatch.
                r.Bus.AddEvent("e", r["A"], true);
                r.Bus.AddEvent("e", r["B"], true);
                return r.Dispatch() + " | " + r.Dispatch() + " | " + r.Dispatch();
            }, "A B | B | B" },
        { "after the use-once fired, the next use-once registration takes the record", r =>
            {
                r.Bus.AddEvent("e", r["A"], true);
                r.Dispatch();
                // A's record was freed when it fired, so C really is used once and the second
                // dispatch calls no one.
                r.Bus.AddEvent("e", r["C"], true);
                return r.Dispatch() + " | " + r.Dispatch();
            }, "C | " },
        { "same handler twice: one registration, second isUseOnce ignored", r =>
            {
                r.Bus.AddEvent("e", r["A"], false);
                r.Bus.AddEvent("e", r["A"], true);
                return r.Dispatch() + " | " + r.Dispatch();
            }, "A | A" },
        { "a handler removing the next one: it is not called", r =>
            {
                // A removal counts at once, even for a handler whose turn in the running walk is
                // still to come.
                r.On("A", _ => r.Bus.RemoveEvent("e", r["B"]));
                r.Bus.AddEvent("e", r["A"], false);
                r.Bus.AddEvent("e", r["B"], false);
                r.Bus.AddEvent("e", r["C"], false);
                return r.Dispatch();
            }, "A C" },
        { "a handler removing itself: the next one is not passed over", r =>
            {
                r.On("A", _ => r.Bus.RemoveEvent("e", r["A"]));
                r.Bus.AddEvent("e", r["A"], false);
                r.Bus.AddEvent("e", r["B"], false);
                return r.Dispatch() + " | " + r.Dispatch();
            }, "A B | B" },
        { "a use-once handler removing itself as well", r =>
            {
                // The bus drops a use-once handler after its call, but here A has already gone by
                // then. This second removal must neither take B out nor move the walk past it.
                r.On("A", _ => r.Bus.RemoveEvent("e", r["A"]));
                r.Bus.AddEvent("e", r["A"], true);
                r.Bus.AddEvent("e", r["B"], false);
                r.Bus.AddEvent("e", r["C"], false);
                return r.Dispatch() + " | " + r.Dispatch();
            }, "A B C | B C" },
        { "a handler removing an earlier one: no one is passed over", r =>
            {
                // Taking A out moves B and C down one place. A walk that kept its old position
                // would pass over C.
                r.On("B", _ => r.Bus.RemoveEvent("e", r["A"]));
                r.Bus.AddEvent("e", r["A"], false);
                r.Bus.AddEvent("e", r["B"], false);
                r.Bus.AddEvent("e", r["C"], false);
                return r.Dispatch() + " | " + r.Dispatch();
            }, "A B C | B C" },
        { "a handler appended during the walk runs in the same walk, last", r =>
            {
                r.On("A", _ => r.Bus.AddEvent("e", r["C"], false));
                r.Bus.AddEvent("e", r["A"], false);
                r.Bus.AddEvent("e", r["B"], false);
                return r.Dispatch();
            }, "A B C" },
        { "dropping the id during the walk ends it", r =>
            {
                r.On("A", _ => r.Bus.RemoveEvent("e"));
                r.Bus.AddEvent("e", r["A"], false);
                r.Bus.AddEvent("e", r["B"], false);
                return r.Dispatch() + " | " + r.Bus.HasEvent("e");
            }, "A | False" },
        { "re-entrant dispatch of the same id from a use-once handler", r =>
            {
                // The flag stops endless recursion. A is dropped only after it returns, so the
                // inner dispatch still finds it: A, then inside it A and B, then the outer walk
                // goes on with B.
                var nested = false;
                r.On("A", _ => { if (!nested) { nested = true; r.Bus.DispatchEvent("e", []); } });
                r.Bus.AddEvent("e", r["A"], true);
                r.Bus.AddEvent("e", r["B"], false);
                return r.Dispatch() + " | " + r.Dispatch();
            }, "A A B B | B" },
        { "HasEvent: true with an emptied list, false after dropping the id", r =>
            {
                r.Bus.AddEvent("e", r["A"], false);
                r.Bus.RemoveEvent("e", r["A"]);
                var emptied = r.Bus.HasEvent("e");
                r.Bus.RemoveEvent("e");
                // After the id is dropped, the dispatch gives an empty text, which leaves the
                // space at the end of the expected value.
                return $"{emptied} {r.Bus.HasEvent("e")} {r.Dispatch()}";
            }, "True False " },
        { "removing the use-once handler drops its record too", r =>
            {
                r.Bus.AddEvent("e", r["A"], true);
                // Had the record stayed with A, B would have become permanent and been called in
                // the second dispatch as well.
                r.Bus.RemoveEvent("e", r["A"]);
                r.Bus.AddEvent("e", r["B"], true);
                return r.Dispatch() + " | " + r.Dispatch();
            }, "B | " },
        { "queued events: delivered by the next pass, use-once queued once", r =>
            {
                r.Bus.AddEvent("e", r["A"], true);
                r.Bus.AddEvent("e", r["B"], false);
                r.Bus.DispatchAsyncEvent("e", [1]);
                r.Bus.DispatchAsyncEvent("e", [2]);
                // The count of 0 shows that queuing calls no one. The first payload then reaches A
                // and B, the second only B, and the last pass finds the queue empty.
                return r.Calls.Count + " | " + r.Pass() + " | " + r.Pass();
            }, "0 | A1 B1 B2 | " },
        { "an event queued during a pass waits for the next pass", r =>
            {
                // A queues a new event each time it runs. Delivering it within the same pass would
                // never end, so each pass brings exactly one call.
                r.On("A", _ => r.Bus.DispatchAsyncEvent("e", [2]));
                r.Bus.AddEvent("e", r["A"], false);
                r.Bus.DispatchAsyncEvent("e", [1]);
                return r.Pass() + " | " + r.Pass() + " | " + r.Pass();
            }, "A1 | A2 | A2" },
        { "Dispose drops registrations and queue, keeps frame events", r =>
            {
                r.Bus.AddEvent("e", r["A"], false);
                r.Bus.DispatchAsyncEvent("e", []);
                r.Bus.AddUpdateEvent(r["F"], -1);
                r.Bus.Dispose();
                // The pass after Dispose calls F alone: the queued event has gone, while the frame
                // event was kept.
                return $"{r.Bus.HasEvent("e")} {r.Dispatch()}| {r.Pass()}";
            }, "False | F" },
    };

    [Theory]
    [MemberData(nameof(DispatchCases))]
    public void Dispatch(string name, Func<Recorder, string> scenario, string expected)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = name;
        Assert.Equal(expected, scenario(new Recorder()));
    }

    /// <summary>
    /// The number given to AddUpdateEvent decides the calls: a positive count is passed as argument
    /// and falls by one per pass, -1 runs forever without argument, 0 is dropped uncalled, and
    /// anything lower stays uncalled.
    /// </summary>
    public static TheoryData<string, Func<Recorder, string>, string> FrameCases => new()
    {
        { "count 3 receives 3, 2, 1 and is gone", r =>
            {
                r.Bus.AddUpdateEvent(r["A"], 3);
                // The fourth pass is empty, so the text after the last bar is that empty part, the
                // added space and the count 0, hence two spaces.
                return string.Join(" | ", r.Pass(), r.Pass(), r.Pass(), r.Pass()) + " " + r.Bus.UpdateEventCount;
            }, "A3 | A2 | A1 |  0" },
        { "forever, dropped on 0 without a call, kept below -1 without a call", r =>
            {
                r.Bus.AddUpdateEvent(r["A"], -1);
                r.Bus.AddUpdateEvent(r["Z"], 0);
                r.Bus.AddUpdateEvent(r["K"], -5);
                // The count of 2 is A and K; Z, added with 0, has gone.
                return r.Pass() + " | " + r.Pass() + " " + r.Bus.UpdateEventCount;
            }, "A | A 2" },
        { "count 1 re-adding itself runs once per pass", r =>
            {
                // The new registration is made during the handler's own call and waits for the
                // next pass, so A runs once each time and the pass ends.
                r.On("A", _ => r.Bus.AddUpdateEvent(r["A"], 1));
                r.Bus.AddUpdateEvent(r["A"], 1);
                return string.Join(" | ", r.Pass(), r.Pass(), r.Pass());
            }, "A1 | A1 | A1" },
        { "count 1 before forever: both called in the first pass", r =>
            {
                // A goes after its only call, and B moves into its place; the walk must still
                // reach B in this pass.
                r.Bus.AddUpdateEvent(r["A"], 1);
                r.Bus.AddUpdateEvent(r["B"], -1);
                return r.Pass() + " | " + r.Pass();
            }, "A1 B | B" },
        { "removing a handler registered three times drops all three", r =>
            {
                r.Bus.AddUpdateEvent(r["A"], -1);
                r.Bus.AddUpdateEvent(r["B"], -1);
                r.Bus.AddUpdateEvent(r["A"], 2);
                r.Bus.AddUpdateEvent(r["A"], -1);
                r.Bus.RemoveUpdateEvent(r["A"]);
                return r.Pass() + " " + r.Bus.UpdateEventCount;
            }, "B 1" },
        { "a handler removing a later frame event before its turn", r =>
            {
                r.On("A", _ => r.Bus.RemoveUpdateEvent(r["B"]));
                r.Bus.AddUpdateEvent(r["A"], -1);
                r.Bus.AddUpdateEvent(r["B"], -1);
                r.Bus.AddUpdateEvent(r["C"], -1);
                return r.Pass() + " | " + r.Pass();
            }, "A C | A C" },
        { "a handler removing itself and an earlier one: nothing passed over", r =>
            {
                // The walk stands on B when A and B both go: C moves from index 2 to 0 and D from
                // 3 to 1. Both must still run in this pass, and C's count goes from 2 to 1 as
                // usual.
                r.On("B", _ => { r.Bus.RemoveUpdateEvent(r["A"]); r.Bus.RemoveUpdateEvent(r["B"]); });
                r.Bus.AddUpdateEvent(r["A"], -1);
                r.Bus.AddUpdateEvent(r["B"], -1);
                r.Bus.AddUpdateEvent(r["C"], 2);
                r.Bus.AddUpdateEvent(r["D"], -1);
                return r.Pass() + " | " + r.Pass();
            }, "A B C2 D | C1 D" },
        { "a frame event added during a pass waits for the next pass", r =>
            {
                r.On("A", _ => r.Bus.AddUpdateEvent(r["N"], -1));
                r.Bus.AddUpdateEvent(r["A"], 1);
                return r.Pass() + " | " + r.Pass();
            }, "A1 | N" },
        { "a null frame event is ignored", r =>
            {
                r.Bus.AddUpdateEvent(null!, -1);
                r.Bus.RemoveUpdateEvent(null!);
                return r.Pass() + r.Bus.UpdateEventCount;
            }, "0" },
    };

    [Theory]
    [MemberData(nameof(FrameCases))]
    public void FramePass(string name, Func<Recorder, string> scenario, string expected)
    {
        _ = name;
        Assert.Equal(expected, scenario(new Recorder()));
    }

    [Fact]
    public void FailingHandler_EndsDispatch_AndTheNextDispatchWorks()
    {
        var r = new Recorder();
        var fail = true;
        r.On("A", _ => { if (fail) throw new InvalidOperationException("boom"); });
        r.Bus.AddEvent("e", r["A"], true);
        r.Bus.AddEvent("e", r["B"], false);

        // The exception passes through to the caller and ends the walk, so B is not called.
        Assert.Throws<InvalidOperationException>(() => r.Bus.DispatchEvent("e", []));
        Assert.Equal(["A"], r.Calls);
        fail = false;
        // The use-once handler failed before it could be dropped, so it fires once more now.
        Assert.Equal("A B | B", r.Dispatch() + " | " + r.Dispatch());
    }

    [Fact]
    public void FailingPass_LeavesTheRestForTheNextPass()
    {
        var r = new Recorder();
        var fail = true;
        r.On("Q", _ => { if (fail) throw new InvalidOperationException("boom"); });
        r.Bus.AddEvent("q", r["Q"], false);
        r.Bus.AddEvent("w", r["W"], false);
        r.Bus.DispatchAsyncEvent("q", []);
        r.Bus.DispatchAsyncEvent("w", []);
        r.Bus.AddUpdateEvent(r["C"], 2);

        Assert.Throws<InvalidOperationException>(() => r.Bus.UpdateEvent());
        fail = false;
        // Q is missing from the next pass, so its event left the queue before the handler ran. W
        // was not lost, and C still starts at 2 because the failed pass never reached the frame
        // events.
        Assert.Equal("W C2 | C1", r.Pass() + " | " + r.Pass());
    }

    [Fact]
    public void FailingCountedFrameEvent_HasAlreadyBeenCountedDown()
    {
        var r = new Recorder();
        var fail = true;
        r.On("A", _ => { if (fail) throw new InvalidOperationException("boom"); });
        r.Bus.AddUpdateEvent(r["A"], 2);
        r.Bus.AddUpdateEvent(r["B"], -1);
        // A fails at its count of 2, yet the next pass gives it 1: the count is lowered before the
        // call, so a failing handler cannot run more often than it was asked to.
        Assert.Throws<InvalidOperationException>(() => r.Bus.UpdateEvent());
        fail = false;
        Assert.Equal("A1 B | B", r.Pass() + " | " + r.Pass());
    }

    [Fact]
    public void ThreadEvent_CallsEachHandlerOnItsOwnThreadWithTheValue()
    {
        var bus = new ZrGameEvent();
        var seen = new System.Collections.Concurrent.ConcurrentBag<(int Thread, object? Arg)>();
        using var done = new CountdownEvent(2);
        // Records before signalling, so that once the wait below returns, both entries are in the
        // bag. The single value arrives as an array of one element.
        void A(object?[] a) { seen.Add((Environment.CurrentManagedThreadId, a.Length == 1 ? a[0] : null)); done.Signal(); }
        void B(object?[] a) { seen.Add((Environment.CurrentManagedThreadId, a.Length == 1 ? a[0] : null)); done.Signal(); }
        bus.AddEvent("t", A, true);
        bus.AddEvent("t", B, false);

        bus.DispatchThreadEvent("t", 42);

        // The time limit turns a missing call into a failed test instead of a hang.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.All(seen, s => Assert.NotEqual(Environment.CurrentManagedThreadId, s.Thread));
        Assert.All(seen, s => Assert.Equal(42, s.Arg));
        Assert.Equal(2, seen.Select(s => s.Thread).Distinct().Count());
        // The use-once handler went with its thread's start.
        using var again = new CountdownEvent(1);
        // B goes because it would signal done again, and a CountdownEvent already at zero throws
        // on another Signal. A, registered for one use, has gone already.
        bus.RemoveEvent("t", B);
        bus.AddEvent("t", (_ => again.Signal()), false);
        bus.DispatchThreadEvent("t", null);
        Assert.True(again.Wait(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void ThreadEvent_FailingHandler_IsLoggedAndDoesNotEndTheProcess()
    {
        using var log = new LogCapture();
        var bus = new ZrGameEvent();
        using var done = new ManualResetEventSlim();
        bus.AddEvent("t", _ => throw new InvalidOperationException("worker boom"), false);
        // Registered after the failing handler: its call shows that one thread's exception does
        // not keep the next handler from starting.
        bus.AddEvent("t", _ => done.Set(), false);
        bus.DispatchThreadEvent("t", null);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        // The error is written on another thread, perhaps after done was set, so the log is polled
        // and not read just once.
        Assert.True(SpinWait.SpinUntil(() => log.Errors.Any(e => e.Contains("worker boom")), TimeSpan.FromSeconds(10)));
    }
}
