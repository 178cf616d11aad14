using System.Collections.Concurrent;

namespace Sunacre.Engine;

/// <summary>
/// The bridge to the phone's Java layer, as the desktop has it: Java classes are the stand-ins registered here by
/// class name, and every call that crosses is recorded (class, method, arguments, thread) for tests to assert.
/// A class, method or field no stand-in has behaves as on a phone without it: a <see cref="JavaException"/> and
/// one warning line. Safe from any thread.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's Java player class; its static field <see cref="CurrentActivityField"/> is the host activity.</summary>
    public const string PlayerClass = "sunacre.engine.JavaPlayer";
    public const string CurrentActivityField = "currentActivity";

    private static readonly ConcurrentDictionary<string, JavaStandIn> classes = new(StringComparer.Ordinal);
    private static readonly List<JavaCall> calls = [];
    private static int openHandles;
    private static Task? installing;
    private static int installingThread;

    /// <summary>Registers the desktop's stand-ins; run again whenever a player resets the world.</summary>
    public static Action? InstallDefaults { get; set; } = DesktopJava.Install;

    public static void Register(JavaStandIn standIn)
    {
        Installed();
        classes[standIn.ClassName] = standIn;
    }

    /// <summary>Takes a class away, as on a phone whose build lacks that SDK.</summary>
    public static bool Unregister(string className)
    {
        Installed();
        return classes.TryRemove(className, out _);
    }

    public static JavaStandIn? Find(string className)
    {
        Installed();
        return classes.TryGetValue(className, out var c) ? c : null;
    }

    /// <summary>Waits for the defaults being installed, except on the thread installing them.</summary>
    private static void Installed()
    {
        if (Volatile.Read(ref installing) is not { } task || Environment.CurrentManagedThreadId == Volatile.Read(ref installingThread)) return;
        task.Wait();
        Interlocked.CompareExchange(ref installing, null, task);
    }

    /// <summary>Every call so far, in the order made.</summary>
    public static IReadOnlyList<JavaCall> Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    /// <summary>The calls into one class (full name), in order.</summary>
    public static IReadOnlyList<JavaCall> CallsTo(string className)
    {
        lock (calls) return calls.Where(c => c.Class == className).ToArray();
    }

    public static void ClearCalls()
    {
        lock (calls) calls.Clear();
    }

    /// <summary>Class and object handles made and not yet released.</summary>
    public static int OpenHandles => Volatile.Read(ref openHandles);

    internal static void Record(string className, string method, object?[] args)
    {
        var call = new JavaCall(className, method, args, Environment.CurrentManagedThreadId);
        lock (calls) calls.Add(call);
    }

    internal static void Opened() => Interlocked.Increment(ref openHandles);
    internal static void Released() => Interlocked.Decrement(ref openHandles);

    /// <summary>The one line a failure on the Java side writes, and the exception the caller gets.</summary>
    internal static JavaException Fail(string message)
    {
        Log.Warning("Java: " + message);
        return new JavaException(message);
    }

    internal static JavaStandIn Require(string className) =>
        Find(className) ?? throw Fail($"java.lang.ClassNotFoundException: {className} (not present on this device)");

    /// <summary>Arguments as the Java side sees them: handles become the objects behind them.</summary>
    internal static object?[] ToJava(object?[]? args)
    {
        if (args is null || args.Length == 0) return [];
        var values = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) values[i] = ToJava(args[i]);
        return values;
    }

    private static object? ToJava(object? value) => value switch
    {
        JavaObject o => o.Instance,
        JavaClass c => c.StandIn,
        object?[] a => ToJava(a),
        _ => value,
    };

    /// <summary>A value from the Java side as <typeparamref name="T"/>; a value that cannot be one is a class cast failure.</summary>
    internal static T FromJava<T>(object? value, string where)
    {
        object? converted = value switch
        {
            null => null,
            JavaInstance o when typeof(T) == typeof(JavaObject) => new JavaObject(o),
            JavaInstance[] a when typeof(T) == typeof(JavaObject[]) => a.Select(o => new JavaObject(o)).ToArray(),
            object?[] a when typeof(T) == typeof(JavaObject[]) => a.Select(o => o is JavaInstance j ? new JavaObject(j) : null).ToArray(),
            T t => t,
            int n when typeof(T) == typeof(long) => (long)n,
            _ => Mismatch(),
        };
        if (converted is null && default(T) is not null) return Mismatch();
        return (T)converted!;

        T Mismatch() => throw Fail($"java.lang.ClassCastException: {where} gave {JavaCall.Describe(value)}, not {typeof(T).Name}");
    }

    internal static void Reset()
    {
        Installed();
        SdkThread.WaitAllIdle(TimeSpan.FromSeconds(2));
        classes.Clear();
        ClearCalls();
        Volatile.Write(ref openHandles, 0);
        if (InstallDefaults is not { } install) return;
        // Made beside the rest of a start (some milliseconds of stand-ins); the first use of a class waits for them.
        Volatile.Write(ref installing, Task.Run(() =>
        {
            Volatile.Write(ref installingThread, Environment.CurrentManagedThreadId);
            try { install(); }
            // A class that is missing then fails as on a phone without it.
            catch (Exception e) { Log.Exception(e, "Java stand-ins"); }
            finally { Volatile.Write(ref installingThread, 0); }
        }));
    }
}
