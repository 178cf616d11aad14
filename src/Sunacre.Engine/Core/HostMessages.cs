using System.Collections.Concurrent;

namespace Sunacre.Engine;

/// <summary>
/// Messages from the host (the Java layer on a phone, its stand-ins here): object name, method name, one text.
/// Sent from any thread; delivered on the main thread at the start of the next frame to the public methods of
/// the named object's components. The host is a peer: a text longer than <see cref="MaxTextLength"/> or a
/// queue past <see cref="MaxQueuedChars"/> is refused with a warning, never held.
/// </summary>
public static class HostMessages
{
    /// <summary>The longest text one message may carry (a login reply or install parameters are far shorter).</summary>
    public const int MaxTextLength = 64 * 1024;
    /// <summary>Characters of text waiting for delivery at most.</summary>
    public const int MaxQueuedChars = 1024 * 1024;

    private static ConcurrentQueue<(string Object, string Method, string? Text)> queue = new();
    private static long queuedChars;

    /// <summary>Queues the message; false (and a warning) when it is refused.</summary>
    public static bool Send(string objectName, string method, string? text)
    {
        var length = text?.Length ?? 0;
        if (length > MaxTextLength)
        {
            Log.Warning($"Host message {method} to '{objectName}' refused: its text has {length} characters, more than {MaxTextLength}");
            return false;
        }
        if (Interlocked.Add(ref queuedChars, length) > MaxQueuedChars)
        {
            Interlocked.Add(ref queuedChars, -length);
            Log.Warning($"Host message {method} to '{objectName}' refused: {MaxQueuedChars} characters are already waiting");
            return false;
        }
        queue.Enqueue((objectName ?? "", method ?? "", text));
        return true;
    }

    internal static void Deliver()
    {
        while (queue.TryDequeue(out var m))
        {
            Interlocked.Add(ref queuedChars, -(m.Text?.Length ?? 0));
            var target = SceneObject.Find(m.Object);
            if (target is null)
            {
                Log.Warning($"Host message {m.Method} dropped: no active object named '{m.Object}'.");
                continue;
            }
            if (!target.SendMessage(m.Method, m.Text))
                Log.Warning($"Host message {m.Method} dropped: '{m.Object}' has no public method of that name.");
        }
    }

    internal static void Reset()
    {
        queue = new();
        Interlocked.Exchange(ref queuedChars, 0);
    }
}
