namespace ZrCore;

/// <summary>Temporary sets without allocation: Get, use, Release (which empties it), never touch it again.</summary>
public static class ZrHashSetPool<T>
{
    private static readonly ZrObjectPool<HashSet<T>> s_SetPool = new(null, static s => s.Clear());

    public static HashSet<T> Get() => s_SetPool.Get();

    public static void Release(HashSet<T> toRelease) => s_SetPool.Release(toRelease);
}
