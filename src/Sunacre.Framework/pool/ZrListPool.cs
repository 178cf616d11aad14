namespace ZrCore;

/// <summary>Temporary lists without allocation: Get, use, Release (which empties it), never touch it again.</summary>
public static class ZrListPool<T>
{
    private static readonly ZrObjectPool<List<T>> s_ListPool = new(null, static l => l.Clear());

    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);

    internal static ZrObjectPool<List<T>> Pool => s_ListPool;
}
