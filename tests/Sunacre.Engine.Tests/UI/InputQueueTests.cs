/*
 * Checks how posted input waits for the next frame: moves are merged, other events keep their
 * place, and the number waiting is capped. The first test uses a queue on its own, while the
 * second goes through the keyboard and the player's steps.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

public class InputQueueTests
{
    [Fact]
    public void MovesBetweenOtherTransitions_Collapse_ToWhereThePointerGot()
    {
        var q = new InputQueue();
        q.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(1, 1), 0));
        q.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(2, 2), 0));
        q.Enqueue(new InputEvent(InputEventKind.PointerDown, new Vector2(2, 2), 0));
        q.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(3, 3), 0));
        q.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(4, 4), 0));
        var seen = new List<InputEvent>();
        while (q.TryDequeue(out var e)) seen.Add(e);
        // (1,1) gives way to (2,2), the press stays between the moves, and (3,3) gives way to
        // (4,4): five events become three.
        Assert.Equal(new[] { new Vector2(2, 2), new Vector2(2, 2), new Vector2(4, 4) }, seen.Select(e => e.Value));
    }

    [Fact]
    public void AFloodBetweenTwoFrames_IsBounded_AndTheDropsAreLoggedOnce()
    {
        var player = UiScene.NewPlayer();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            player.Step();
            for (var i = 0; i < InputQueue.Capacity + 100; i++) Keyboard.Press(Key.A + i % 26);
            // Nothing takes events out until the next step, so the last 100 presses find the queue
            // full.
            Assert.Equal(InputQueue.Capacity, InputSystem.Pending);
            player.Step();
            // A second step with no new input shows that the drop message isn't repeated.
            player.Step();
            Assert.Equal(0, InputSystem.Pending);
            Assert.Single(log.Lines, l => l.Contains("100 events dropped"));
        }
        finally { Log.RemoveSink(log); }
    }
}
