namespace Sunacre.Engine;

/// <summary>
/// Transitions waiting for the next frame, oldest first, so that a press and a release between two frames are
/// both seen. Bounded: when full, a pointer move replaces the newest queued move, and other events are dropped
/// and counted (the input system warns about them).
/// </summary>
internal sealed class InputQueue
{
    public const int Capacity = 4096;
    private readonly InputEvent[] ring = new InputEvent[Capacity];
    private int head, count;

    public int Count => count;
    public int Dropped { get; set; }

    public void Clear() { head = count = 0; }

    public void Enqueue(in InputEvent e)
    {
        // Consecutive moves collapse: only where the pointer got to matters between other transitions.
        if (e.Kind == InputEventKind.PointerMove && count > 0 && ring[(head + count - 1) % Capacity].Kind == InputEventKind.PointerMove)
        {
            ring[(head + count - 1) % Capacity] = e;
            return;
        }
        if (count == Capacity) { Dropped++; return; }
        ring[(head + count) % Capacity] = e;
        count++;
    }

    public bool TryDequeue(out InputEvent e)
    {
        if (count == 0) { e = default; return false; }
        e = ring[head];
        head = (head + 1) % Capacity;
        count--;
        return true;
    }
}
