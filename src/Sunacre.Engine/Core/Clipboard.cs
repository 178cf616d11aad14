namespace Sunacre.Engine;

/// <summary>The system clipboard's text: the window's own when one is open, an in-memory one headless.</summary>
public static class Clipboard
{
    private static string memory = "";

    /// <summary>Reads and writes the window's clipboard; null keeps the text in memory.</summary>
    public static (Func<string?> Get, Action<string> Set)? Backend { get; set; }

    public static string Text
    {
        get
        {
            if (Backend is { } b)
            {
                try { return b.Get() ?? ""; }
                catch (Exception e) { Log.Warning("Clipboard could not be read: " + e.Message); return ""; }
            }
            return memory;
        }
        set
        {
            var text = value ?? "";
            if (Backend is { } b)
            {
                try { b.Set(text); }
                catch (Exception e) { Log.Warning("Clipboard could not be written: " + e.Message); }
            }
            else memory = text;
        }
    }

    internal static void Reset() => memory = "";
}
