namespace ZrRes;

/// <summary>Temporary lists of the resource layer, cleared when given back. Main thread only.</summary>
internal static class ResListPool<T>
{
    private static readonly Stack<List<T>> free = new();

    public static List<T> Get() => free.Count > 0 ? free.Pop() : new List<T>();

    public static void Release(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
