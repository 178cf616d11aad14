namespace Sunacre.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Liveness is tested
/// explicitly (<see cref="IsDestroyed"/>, <see cref="IsAlive"/>); equality is plain reference equality.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref nextId);
    public virtual string Name { get; set; } = "";
    public bool IsDestroyed { get; private set; }

    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame (at once when no player runs).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        var player = Player.Current;
        if (player is null) DestroyImmediate(obj);
        else player.QueueDestroy(obj!);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        OnDestroying();
        IsDestroyed = true;
    }

    /// <summary>Runs once, before the object is marked destroyed.</summary>
    private protected virtual void OnDestroying() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
