using System.Globalization;
using Sunacre.Engine;
using Sunacre.Lua;
using ZrCore;

namespace ZrLogic;

/// <summary>One error of the scripts as its author sees it: where the framework called, Lua's message and traceback.</summary>
public sealed record ZrScriptError(string Where, string Chunk, string Message, string Traceback, string HostStack)
{
    /// <summary>How many times it happened so far.</summary>
    public int Count { get; internal set; } = 1;

    /// <summary>Rises with every new distinct error; an overlay dismissed at one number shows again at a higher one.</summary>
    public int Sequence { get; internal init; }

    internal string Key => Where + "\n" + Message + "\n" + Traceback;
}

/// <summary>
/// The errors of the scripts, wherever the framework called into them (load, Main, Game.Initialize, the frame
/// functions, ReceiveMsg, callbacks): each distinct error is logged once with its Lua traceback (the C# stack
/// only at debug level); when the same error comes again, as an error of a frame function does every frame,
/// it is counted, with one line a second at most and the total at <see cref="Flush"/>. Safe from any thread.
/// </summary>
public static class ZrScriptErrors
{
    /// <summary>Distinct errors remembered for counting; past it, new ones are logged and counted in the total only.</summary>
    public const int MaxDistinct = 100;
    public const double CountInterval = 1;

    private static readonly object gate = new();
    private static readonly Dictionary<string, Entry> seen = new(StringComparer.Ordinal);
    private static int total;
    private static int sequence;
    private static ZrScriptError? latest;

    private sealed class Entry(ZrScriptError error)
    {
        public readonly ZrScriptError Error = error;
        public int Unlogged;
        public double LastLine;
    }

    /// <summary>C# frames in the log as well as Lua's (or the logger's debug switch).</summary>
    public static bool ShowHostFrames { get; set; }

    /// <summary>Script errors since the last <see cref="Reset"/>, repeats included.</summary>
    public static int Count { get { lock (gate) return total; } }

    /// <summary>The most recent distinct error, or null.</summary>
    public static ZrScriptError? Latest { get { lock (gate) return latest; } }

    /// <summary>Makes the engine's exception reports of script errors come here.</summary>
    public static void Install() => Log.ExceptionHandler = (e, where, _) => Report(e, where);

    public static void Reset()
    {
        lock (gate)
        {
            seen.Clear();
            total = 0;
            latest = null;
        }
    }

    /// <summary>Reports <paramref name="e"/> when a script error is in it; false for any other failure.</summary>
    public static bool Report(Exception e, string? where)
    {
        if (Find(e) is not { } lua) return false;
        var error = new ZrScriptError(Describe(where), lua.ChunkName, lua.LuaMessage, lua.LuaTraceback, e.ToString());
        string? text = null;
        lock (gate)
        {
            total++;
            if (seen.TryGetValue(error.Key, out var entry))
            {
                entry.Error.Count++;
                entry.Unlogged++;
                var now = Time.RealtimeSinceStartup;
                if (now - entry.LastLine >= CountInterval)
                {
                    text = CountLine(entry, "again");
                    entry.Unlogged = 0;
                    entry.LastLine = now;
                }
            }
            else
            {
                error = error with { Sequence = ++sequence };
                if (seen.Count < MaxDistinct) seen[error.Key] = new Entry(error) { LastLine = Time.RealtimeSinceStartup };
                latest = error;
                text = Block(error);
            }
        }
        if (text is not null) Write(text, first: text.StartsWith("Script error", StringComparison.Ordinal));
        return true;
    }

    /// <summary>Writes the counts not written yet (at the end of a session).</summary>
    public static void Flush()
    {
        List<string> lines = [];
        lock (gate)
        {
            foreach (var entry in seen.Values)
            {
                if (entry.Unlogged == 0) continue;
                lines.Add(CountLine(entry, "in all"));
                entry.Unlogged = 0;
            }
        }
        foreach (var line in lines) Write(line, first: false);
    }

    private static void Write(string text, bool first)
    {
        if (first) Log.Error(text);
        else Log.Warning(text);
    }

    private static string CountLine(Entry entry, string how) =>
        how == "in all"
            ? string.Format(CultureInfo.InvariantCulture, "The same script error ({0}) {1} times in all: {2}", entry.Error.Where, entry.Error.Count, FirstLine(entry.Error.Message))
            : string.Format(CultureInfo.InvariantCulture, "The same script error ({0}) again, {1} more times ({2} so far): {3}", entry.Error.Where, entry.Unlogged, entry.Error.Count, FirstLine(entry.Error.Message));

    public static string Block(ZrScriptError e)
    {
        var text = $"Script error in {e.Where}: {e.Message}";
        if (e.Traceback.Length > 0) text += "\n" + e.Traceback;
        if (ShowHostFrames || ZrBaseLogger.isDebug) text += "\n  C# stack:\n" + e.HostStack;
        return text;
    }

    private static string FirstLine(string s)
    {
        var nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }

    private static LuaHostException? Find(Exception? e)
    {
        for (var depth = 0; e is not null && depth < 8; depth++, e = e.InnerException)
            if (e is LuaHostException lua) return lua;
        return null;
    }

    /// <summary>The framework's call in the words of the script it called.</summary>
    private static string Describe(string? where) => where switch
    {
        "ZrLuaLooper.OnFrame" => "Update",
        "ZrLuaLooper.OnAfterFrame" => "AfterUpdate",
        "ZrLuaLooper.OnFixedStep" => "FixedStepUpdate",
        "ZrGameStart.OnStarted" => "start-up (main script, Main, Game.Initialize)",
        null => "a script call",
        _ => where,
    };
}
