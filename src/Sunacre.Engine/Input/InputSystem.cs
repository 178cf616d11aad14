namespace Sunacre.Engine;

/// <summary>
/// Delivers the input posted since the last frame, at the start of the frame (before the per-frame calls): each
/// transition in the order it happened updates <see cref="Pointer"/> and <see cref="Keyboard"/> and goes to the
/// current event system. The window posts what its backend reports; a new player starts with no input.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    private static readonly InputQueue queue = new();
    private static InputSystem? last;
    private static Player? lastPlayer;
    private int warnedDrops;

    /// <summary>Transitions waiting for the next frame.</summary>
    public static int Pending => queue.Count;

    /// <summary>Queues a transition for the next frame; from another thread it goes through the main-thread queue.</summary>
    public static void Post(in InputEvent e)
    {
        var player = Player.Current;
        if (player is not null && !player.IsMainThread)
        {
            var copy = e;
            player.Post(() => Post(copy));
            return;
        }
        Ensure();
        queue.Enqueue(e);
    }

    /// <summary>Joins the current player (once per player, starting it with no input).</summary>
    public static void Ensure()
    {
        var player = Player.Current;
        if (player is null || (player == lastPlayer && last is not null)) return;
        var system = player.GetSystem<InputSystem>();
        if (system is null)
        {
            system = new InputSystem();
            queue.Clear();
            Pointer.Reset();
            Keyboard.Reset();
            player.AddSystem(system);
        }
        (last, lastPlayer) = (system, player);
    }

    void IFrameSystem.EarlyFrame()
    {
        Pointer.BeginFrame();
        Keyboard.BeginFrame();
        while (queue.TryDequeue(out var e))
        {
            Pointer.Apply(e);
            Keyboard.Apply(e);
            EventSystem.Current?.Deliver(e);
        }
        Keyboard.EndFrame();
        EventSystem.Current?.AfterInput();
        if (queue.Dropped > warnedDrops)
        {
            Log.Warning($"Input: {queue.Dropped - warnedDrops} events dropped, more than {InputQueue.Capacity} arrived between two frames");
            warnedDrops = queue.Dropped;
        }
    }
}
