namespace ZrCore;

/// <summary>
/// An ordered list that may change while it is being walked, possibly by nested walks. The one place where the
/// walk rules live:
/// - removing an item never makes a walk pass over the item behind it, and a removed item is not reached;
/// - a walk started with <c>withAppended</c> also reaches items appended during it; otherwise it ends at the
///   items present when it began;
/// - clearing ends every walk.
/// Walks are identified by the depth <see cref="BeginWalk"/> returns; end them in a finally block.
/// </summary>
internal sealed class ZrWalkList<T> where T : class
{
    private T?[] items = new T?[8];
    private int count;
    private int[] cursors = new int[4];
    private int[] ends = new int[4];
    private bool[] appended = new bool[4];
    private int depth;

    public int Count => count;
    public T this[int index] => items[index]!;

    public void Add(T item)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = item;
    }

    public int IndexOf(T item, IEqualityComparer<T> comparer)
    {
        for (var i = 0; i < count; i++)
            if (comparer.Equals(items[i]!, item)) return i;
        return -1;
    }

    public void RemoveAt(int index)
    {
        count--;
        if (index < count) Array.Copy(items, index + 1, items, index, count - index);
        items[count] = null;
        for (var d = 0; d < depth; d++)
        {
            if (index <= cursors[d]) { cursors[d]--; ends[d]--; }
            else if (index < ends[d]) ends[d]--;
        }
    }

    /// <summary>Removes <paramref name="item"/> (by reference), looking first at where walk <paramref name="walk"/> stands.</summary>
    public bool Remove(int walk, T item)
    {
        var c = cursors[walk];
        if (c >= 0 && c < count && ReferenceEquals(items[c], item)) { RemoveAt(c); return true; }
        for (var i = 0; i < count; i++)
            if (ReferenceEquals(items[i], item)) { RemoveAt(i); return true; }
        return false;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        for (var d = 0; d < depth; d++) { cursors[d] = -1; ends[d] = 0; }
    }

    public int BeginWalk(bool withAppended)
    {
        if (depth == cursors.Length)
        {
            Array.Resize(ref cursors, depth * 2);
            Array.Resize(ref ends, depth * 2);
            Array.Resize(ref appended, depth * 2);
        }
        cursors[depth] = -1;
        ends[depth] = count;
        appended[depth] = withAppended;
        return depth++;
    }

    /// <summary>Moves walk <paramref name="walk"/> to its next item.</summary>
    public bool Next(int walk, out T item)
    {
        var c = ++cursors[walk];
        if (c < (appended[walk] ? count : ends[walk]))
        {
            item = items[c]!;
            return true;
        }
        cursors[walk] = c - 1;
        item = null!;
        return false;
    }

    public void EndWalk(int walk) => depth = walk;
}
