namespace Sunacre.Engine;

/// <summary>What crossed into the Java side, as texts, for scripts and testers: read-only view of the bridge's records.</summary>
public static class JavaCallLog
{
    /// <summary>The calls into a class (full name) in order, each as "method(args)".</summary>
    public static string[] Signatures(string className) => JavaBridge.CallsTo(className).Select(c => c.Signature).ToArray();

    /// <summary>Every call in order, each as "ShortClass.method(args)".</summary>
    public static string[] All() => JavaBridge.Calls.Select(c => c.Short).ToArray();

    /// <summary>Whether the last call into the class came on the main thread.</summary>
    public static bool LastOnMainThread(string className) =>
        JavaBridge.CallsTo(className) is [.., var last] && Player.Current?.MainThreadId == last.ThreadId;

    public static void Clear() => JavaBridge.ClearCalls();
}
