using System.Globalization;
using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// The framework's logger: writes to the engine's log behind a level threshold. Safe from any thread;
/// <see cref="level"/> is read without a lock.
/// </summary>
public static class ZrBaseLogger
{
    public static LogLevel level = LogLevel.All;

    /// <summary>Gates the detail lines of the update, loader and socket code; the logger itself ignores it.</summary>
    public static bool isDebug;

    private static bool Gate(LogLevel at) => (int)level <= (int)at;

    public static void Log(object? content)
    {
        if (Gate(LogLevel.Info)) Sunacre.Engine.Log.Info(Text(content));
    }

    public static void Log(object? message, EngineObject? context)
    {
        if (Gate(LogLevel.Info)) Sunacre.Engine.Log.Info(Text(message), context);
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (Gate(LogLevel.Info)) Sunacre.Engine.Log.Info(Format(format, args));
    }

    /// <summary>Writes the text inside colour markup; the text is never used as a format pattern.</summary>
    public static void LogColor(string format, string color, bool forceLog)
    {
        if (forceLog || Gate(LogLevel.Info))
            Sunacre.Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", color, format));
    }

    public static void LogWarning(object? content)
    {
        if (Gate(LogLevel.Warn)) Sunacre.Engine.Log.Warning(Text(content));
    }

    public static void LogWarning(object? message, EngineObject? context)
    {
        if (Gate(LogLevel.Warn)) Sunacre.Engine.Log.Warning(Text(message), context);
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (Gate(LogLevel.Warn)) Sunacre.Engine.Log.Warning(Format(format, args));
    }

    public static void LogError(object? content)
    {
        if (Gate(LogLevel.Error)) Sunacre.Engine.Log.Error(Text(content));
    }

    public static void LogError(object? message, EngineObject? context)
    {
        if (Gate(LogLevel.Error)) Sunacre.Engine.Log.Error(Text(message), context);
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (Gate(LogLevel.Error)) Sunacre.Engine.Log.Error(Format(format, args));
    }

    private static string Text(object? o) => o?.ToString() ?? "Null";

    private static string Format(string format, object?[]? args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args ?? []); }
        catch (FormatException)
        {
            // A bad pattern from a script still leaves a readable line instead of throwing into the caller.
            return format + (args is { Length: > 0 } ? " [" + string.Join(", ", args) + "]" : "");
        }
    }
}
