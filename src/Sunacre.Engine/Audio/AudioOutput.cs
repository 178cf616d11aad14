namespace Sunacre.Engine;

/// <summary>
/// The backend sources play through: the silent one until the window installs another. It joins the frame
/// systems of the current player when first asked for there, so a new player (a test, a restart) gets it too.
/// </summary>
public static class AudioOutput
{
    private static IAudioBackend backend = new SilentAudioBackend();
    private static Player? attached;

    public static IAudioBackend Backend
    {
        get
        {
            if (Player.Current is { } p && !ReferenceEquals(p, attached))
            {
                p.AddSystem(backend);
                attached = p;
            }
            return backend;
        }
    }

    /// <summary>Makes <paramref name="next"/> the backend of sources made from now on; those made before keep theirs.</summary>
    public static void Use(IAudioBackend next)
    {
        ArgumentNullException.ThrowIfNull(next);
        attached?.RemoveSystem(backend);
        attached = null;
        next.MasterVolume = backend.MasterVolume;
        backend = next;
        Log.Info("Audio: " + next.Name);
    }

    /// <summary>Back to the silent backend (the window closing its device).</summary>
    public static void UseSilent()
    {
        if (backend is SilentAudioBackend) return;
        Use(new SilentAudioBackend());
    }
}
