using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Clips are decoded on their first play (WAV and Ogg Vorbis); one that
/// does not decode is logged once and plays silent. Loops are restarted after the after-frame calls. Dispose
/// before the process ends: decoded sounds go first, then the device.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly List<RaylibVoice> voices = [];
    private readonly List<RaylibSound> sounds = [];
    private bool open = true;

    private RaylibAudio() { }

    /// <summary>Opens the default audio device; null and the reason when there is none (no sound card).</summary>
    public static RaylibAudio? TryOpen(out string? why)
    {
        if (NoOutputToTry() is { } reason)
        {
            why = reason;
            return null;
        }
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            why = "the audio device did not open";
            return null;
        }
        why = null;
        return new RaylibAudio();
    }

    /// <summary>
    /// Why opening a device would only fail, when that is known beforehand: on Linux with no sound card, no sound
    /// server and no ALSA configuration of its own, every backend the device tries fails and ALSA writes some
    /// twenty lines of errors to the console on the way.
    /// </summary>
    private static string? NoOutputToTry()
    {
        if (!OperatingSystem.IsLinux() || NativeEnv("ALSA_CONFIG_PATH") is { Length: > 0 }) return null;
        if (NativeEnv("PULSE_SERVER") is { Length: > 0 }) return null;
        var runtime = NativeEnv("XDG_RUNTIME_DIR");
        if (runtime is { Length: > 0 } && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        try
        {
            var cards = File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards") : "";
            return cards.Trim().Length == 0 || cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase)
                ? "no sound card and no sound server"
                : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    // The process's own environment, as the native sound libraries read it (it can change after start).
    private static string? NativeEnv(string name) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8(getenv(name));

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern IntPtr getenv(string name);

    public string Name => "raylib";

    public float MasterVolume
    {
        get => open ? RL.GetMasterVolume() : 0f;
        set { if (open) RL.SetMasterVolume(Math.Clamp(value, 0f, 1f)); }
    }

    public AudioVoice CreateVoice()
    {
        var v = new RaylibVoice(this);
        voices.Add(v);
        return v;
    }

    internal bool IsOpen => open;

    internal void Forget(RaylibVoice v) => voices.Remove(v);

    public void LateFrame()
    {
        for (var i = 0; i < voices.Count; i++) voices[i].KeepLooping();
    }

    /// <summary>The clip's decoded sound, decoding it on first use; null when it cannot be decoded.</summary>
    internal RaylibSound? Decode(AudioClip clip)
    {
        if (!open || clip.Undecodable || clip.IsDestroyed) return null;
        if (clip.BackendHandle is RaylibSound { IsValid: true } known) return known;
        var sound = RaylibSound.Decode(clip, out var why);
        if (sound is null)
        {
            clip.MarkUndecodable(why ?? "unknown format");
            return null;
        }
        clip.BackendHandle = sound;
        // Sounds of clips destroyed since are gone already.
        sounds.RemoveAll(s => !s.IsValid);
        sounds.Add(sound);
        return sound;
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var v in voices.ToArray()) v.Dispose();
        foreach (var s in sounds) s.Dispose();
        sounds.Clear();
        open = false;
        RL.CloseAudioDevice();
    }
}
