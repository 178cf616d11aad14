using System.Collections.Concurrent;

namespace Sunacre.Engine;

/// <summary>
/// Messages from the host (the Java layer on a phone, its stand-ins here): object name, method name, one text.
/// Sent from any thread; delivered on the main thread at the start of the next frame to the public methods of
/// the named object's components.
/// </summary>
public static class HostMessages
{
    private static ConcurrentQueue<(string Object, string Method, string? Text)> queue = new();

    public static void Send(string objectName, string method, string? text) => queue.Enqueue((objectName, method, text));

    internal static void Deliver()
    {
        while (queue.TryDequeue(out var m))
        {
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

    internal static void Reset() => queue = new();
}
