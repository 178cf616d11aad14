/*
 * Draws a translucent console over the lower 65% of the screen and runs typed lines as Lua in the
 * game's script environment. Each frame Frame turns key presses into changes of the input line,
 * filter, history and scroll position, and Draw later reads that state to lay out the log's tail.
 * Enter hands the line to Execute, which wraps it with Evaluator and writes both the line and its
 * outcome to the log. Execute and Evaluator are static and touch no console state, so they work
 * without an open console.
 */
using System.Text;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using Sunacre.Lua;
using ZrLogic;

namespace Sunacre.Desktop;

/// <summary>
/// The in-window console of development builds: the log's tail, filtered by level (Tab), and a Lua prompt
/// whose line runs in the game's script environment (Enter), its results printed. Opened and closed by F12
/// (or the key left of 1) and by ZrUtil.OpenDebugger; Up and Down recall earlier lines, Page Up and Page Down scroll.
/// </summary>
public sealed class DebugConsole : IDeskLayer
{
    public static readonly Color Panel = new(0.04f, 0.05f, 0.07f, 0.92f);
    private static readonly Color Info = new(0.85f, 0.88f, 0.9f), Warning = new(1f, 0.8f, 0.35f), Error = new(1f, 0.45f, 0.4f);
    private static readonly Color Prompt = new(0.55f, 1f, 0.6f), Bar = new(0.2f, 0.35f, 0.25f);
    private const float Size = 14, Line = Size * 1.3f, Margin = 8;
    /// <summary>
    /// Tab steps through these in order and wraps round: index 0, 1, 2, then 0 again.
    /// </summary>
    private static readonly LogSeverity[] Filters = [LogSeverity.Info, LogSeverity.Warning, LogSeverity.Error];

    private readonly LogTail tail;
    private readonly List<string> history = [];
    private int filter;
    /// <summary>
    /// Counted in wrapped rows up from the newest; 0 keeps the tail's end in view.
    /// </summary>
    private int scroll;
    /// <summary>
    /// Index into history of the line being recalled, or -1 when none is.
    /// </summary>
    private int recall = -1;

    public DebugConsole(LogTail tail) => this.tail = tail;

    public bool IsOpen { get; private set; }
    public string Input { get; set; } = "";
    public LogSeverity Least => Filters[filter];

    /// <summary>
    /// LayeredRenderer asks this before it calls Frame, so typed text is first read in the frame
    /// after the one that opens the console.
    /// </summary>
    public bool WantsText => IsOpen;

    public void Toggle() => IsOpen = !IsOpen;

    public bool Frame(DeskInput input)
    {
        // Checked before the open test, since this key must also work while the console is closed.
        if (input.Pressed(DeskKey.Console))
        {
            Toggle();
            return true;
        }
        // False leaves the input to the layers below; while open the method ends in true, so they
        // get none of it.
        if (!IsOpen) return false;
        // The key that toggles the console types nothing into it.
        Input += input.Text.Replace("`", "", StringComparison.Ordinal);
        if (input.Pressed(DeskKey.Backspace) && Input.Length > 0) Input = Input[..^1];
        if (input.Pressed(DeskKey.Tab)) filter = (filter + 1) % Filters.Length;
        // No upper limit here, because the number of wrapped rows is known only in Draw, which
        // clamps the value.
        if (input.Pressed(DeskKey.PageUp)) scroll += 10;
        if (input.Pressed(DeskKey.PageDown)) scroll = Math.Max(0, scroll - 10);
        if (input.Pressed(DeskKey.Up) && history.Count > 0)
        {
            // With three lines in history, Up gives index 2, then 1, then 0, and stays at 0.
            recall = recall < 0 ? history.Count - 1 : Math.Max(0, recall - 1);
            Input = history[recall];
        }
        if (input.Pressed(DeskKey.Down) && recall >= 0)
        {
            recall++;
            Input = recall < history.Count ? history[recall] : "";
            // Stepping past the newest line clears the input and ends the recall, so the next Up
            // starts from the newest again.
            if (recall >= history.Count) recall = -1;
        }
        // Comes after the text was appended, so characters typed in the same frame as Enter are
        // part of the line.
        if (input.Pressed(DeskKey.Enter) && Input.Trim().Length > 0)
        {
            var line = Input.Trim();
            history.Add(line);
            recall = -1;
            Input = "";
            scroll = 0;
            Execute(line);
        }
        return true;
    }

    /// <summary>Runs <paramref name="line"/> in the game's environment; the line and its results go to the log.</summary>
    public static string Execute(string line)
    {
        Log.Info("> " + line);
        var lua = ZrLuaManager.HasInstance ? ZrLuaManager.Instance : null;
        // One test covers a missing manager, a missing environment and a closed one; past it, env
        // is open.
        if (lua?.luaEnv is not { IsOpen: true } env)
        {
            Log.Warning("The scripts are not running: nothing to run the line in");
            return "";
        }
        try
        {
            var results = env.Run(Evaluator(line), "=console");
            try
            {
                // Evaluator's chunk returns a single string, so only the first result matters; a
                // line without values gives an empty one.
                var text = results.Length > 0 ? results[0] as string ?? "" : "";
                Log.Info("= " + (text.Length == 0 ? "(no value)" : text));
                return text;
            }
            finally { LuaHost.DisposeAll(results); }
        }
        catch (LuaHostException e)
        {
            // A Lua compile or runtime error ends here as a warning and an empty return; other
            // exception types pass to the caller.
            Log.Warning("console: " + e.LuaMessage);
            return "";
        }
    }

    /// <summary>A chunk that runs the line as an expression when it is one, else as statements, and gives its values as one text.</summary>
    public static string Evaluator(string line) =>
        "local src = " + LuaString(line) + "\n" +
        "local f, e = load('return ' .. src, '=console')\n" +
        "if not f then f, e = load(src, '=console') end\n" +
        "if not f then error(e, 0) end\n" +
        "local r = table.pack(f())\n" +
        "local out = {}\n" +
        "for i = 1, r.n do out[i] = tostring(r[i]) end\n" +
        "return table.concat(out, '\\t')\n";

    private static string LuaString(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var b in Encoding.UTF8.GetBytes(s))
        {
            // Bytes outside printable ASCII become decimal escapes, so "é" turns into \195\169.
            // Three digits are needed because Lua reads up to three: a tab followed by "1" must be
            // \0091, as \91 would be "[".
            if (b is (byte)'"' or (byte)'\\') sb.Append('\\').Append((char)b);
            else if (b < 32 || b >= 127) sb.Append('\\').Append(b.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.Append('"').ToString();
    }

    public void Draw(RenderList list, float width, float height)
    {
        if (!IsOpen) return;
        var top = height * 0.35f;
        list.FillRect(new Rect(0, top, width, height - top), Panel);
        var header = $"console  Tab: {LevelName(Least)}  PgUp/PgDn: scroll  F12: close";
        list.FillRect(new Rect(0, top, width, Line + 4), Bar);
        list.Text(header, Margin, top + 3, Size, Info);

        var promptY = height - Line - Margin;
        list.Text("> " + Input + "_", Margin, promptY, Size, Prompt);

        // At height 720 the top is 252 and the prompt at 693.8, which leaves 415.6 for rows of
        // 18.2: 22 whole rows.
        var rows = (int)((promptY - (top + Line + 8)) / Line);
        var inner = width - 2 * Margin;
        var lines = new List<(string, Color)>();
        foreach (var entry in tail.Lines(Least))
        {
            var colour = entry.Severity switch { LogSeverity.Error => Error, LogSeverity.Warning => Warning, _ => Info };
            // Tags are stripped before wrapping, so they do not count towards a row's width.
            foreach (var l in TextLayout.Wrap(ConsoleLogSink.StripColorTags(entry.Text), inner, Size)) lines.Add((l, colour));
        }
        // With 100 wrapped rows and 22 visible, scroll stops at 78 and first at 0; scroll 0 starts
        // at row 78. Storing the clamped value makes Page Down respond at once after too many Page
        // Ups.
        scroll = Math.Min(scroll, Math.Max(0, lines.Count - rows));
        var first = Math.Max(0, lines.Count - rows - scroll);
        var y = top + Line + 8;
        for (var i = first; i < Math.Min(lines.Count, first + rows); i++, y += Line)
            list.Text(lines[i].Item1, Margin, y, Size, lines[i].Item2);
    }

    private static string LevelName(LogSeverity s) => s switch
    {
        LogSeverity.Error => "errors",
        LogSeverity.Warning => "warnings and errors",
        _ => "all lines",
    };
}
