using System.Runtime.CompilerServices;

namespace Sunacre.Lua.Binding;

/// <summary>
/// The objects a host has handed to Lua: each userdata handle holds a slot id; the same object keeps one live
/// userdata (found again through a weak-valued Lua table), so identity and == hold in scripts. Slots are freed when
/// Lua collects the userdata (queued by the native finalizer, drained here on the host's thread).
/// </summary>
internal sealed class ObjectTable
{
    private object?[] slots = new object?[256];
    private readonly Stack<int> free = new();
    private int next = 1;
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);

    public object? Get(int id) => (uint)id < (uint)slots.Length ? slots[id] : null;

    /// <summary>The id the object's live userdata holds, if it has one.</summary>
    public bool TryGetId(object value, out int id) => ids.TryGetValue(value, out id);

    public int Add(object value)
    {
        int id;
        if (free.Count > 0)
            id = free.Pop();
        else
        {
            id = next++;
            if (id >= slots.Length)
                Array.Resize(ref slots, slots.Length * 2);
        }
        slots[id] = value;
        ids[value] = id;
        return id;
    }

    /// <summary>Lua collected the userdata holding <paramref name="id"/>.</summary>
    public void Release(int id)
    {
        if ((uint)id >= (uint)slots.Length || slots[id] is not { } value)
            return;
        slots[id] = null;
        // A newer userdata may stand for the same object by now; only the current one owns the entry.
        if (ids.TryGetValue(value, out var current) && current == id)
            ids.Remove(value);
        free.Push(id);
    }

    public void Clear()
    {
        Array.Clear(slots);
        ids.Clear();
        free.Clear();
        next = 1;
    }
}
