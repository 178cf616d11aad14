namespace ZrLogic;

/// <summary>
/// The names of list items ("00007" for index 7), each made once, so that scrolling a long list back and forth
/// allocates no new names. Grows with the highest index named.
/// </summary>
internal static class ZrIndexNames
{
    private static string?[] names = new string?[256];

    public static string Of(int index)
    {
        if (index < 0) return index.ToString("D5");
        if (index >= names.Length) Array.Resize(ref names, Math.Max(names.Length * 2, index + 1));
        return names[index] ??= index.ToString("D5");
    }
}
