namespace ZrUiEffect;

/// <summary>Temporary lists of the mesh effects: Get, use, Release (which empties it), never touch it again.</summary>
public static class ZrUiEffectListPool<T>
{
    private static readonly ZrUiEffectObjectPool<List<T>> s_ListPool = new(null, static l => l.Clear());

    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}
