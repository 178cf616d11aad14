using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>
/// A clip decoded into Raylib's memory, with aliases that share its samples: each alias is one playback, so
/// one-shots overlap. Aliases are used in turn; their number only grows to the most one-shots of the clip heard
/// at once (capped, after which the one whose turn it is is taken over).
/// </summary>
internal sealed class RaylibSound : IDisposable
{
    public const int MaxShots = 32;

    private readonly Sound sound;
    private readonly List<Shot> shots = [];
    // Aliases that voices play their main clip on; they go before the samples they share.
    private readonly List<Sound> mains = [];
    private readonly long lengthTicks;
    // Whose turn it is: the shots are used in turn.
    private int next;
    private long stamps;
    private bool disposed;

    private RaylibSound(Sound sound, double seconds)
    {
        this.sound = sound;
        // A little over the length: the device starts a sound at its next mixing period.
        lengthTicks = (long)((seconds + 0.05) * Stopwatch.Frequency);
    }

    internal struct Shot
    {
        public Sound Alias;
        public float Scale;
        public long Ends;
        public long Stamp;
    }

    public bool IsValid => !disposed;

    public static RaylibSound? Decode(AudioClip clip, out string? why)
    {
        why = null;
        var wave = RL.LoadWaveFromMemory(clip.Format == AudioFormat.Wav ? ".wav" : ".ogg", clip.Bytes);
        if (!RL.IsWaveValid(wave))
        {
            why = "the samples could not be read";
            return null;
        }
        var s = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(s))
        {
            why = "the audio device refused the samples";
            return null;
        }
        return new RaylibSound(s, clip.Length);
    }

    /// <summary>A playback of its own for a voice's main clip, given back with <see cref="ReleaseAlias"/>.</summary>
    public Sound NewAlias()
    {
        var alias = RL.LoadSoundAlias(sound);
        mains.Add(alias);
        return alias;
    }

    public void ReleaseAlias(Sound alias)
    {
        if (disposed) return;
        RL.StopSound(alias);
        RL.UnloadSoundAlias(alias);
        for (var i = 0; i < mains.Count; i++)
            if (mains[i].Stream.Buffer == alias.Stream.Buffer) { mains.RemoveAt(i); break; }
    }

    /// <summary>
    /// Starts a one-shot at <paramref name="volume"/> (already scaled) on the alias whose turn it is, or on a new
    /// one while that one is still heard; returns its ticket for <see cref="StopShot"/>. Whether an alias is heard
    /// comes from its start and the clip's length in real time, so a start asks the device for nothing but the play.
    /// </summary>
    public (int Index, long Stamp) PlayShot(float scale, float volume)
    {
        var now = Stopwatch.GetTimestamp();
        int at;
        if (shots.Count == 0 || (shots[next].Ends > now && shots.Count < MaxShots))
        {
            shots.Add(new Shot { Alias = RL.LoadSoundAlias(sound) });
            at = shots.Count - 1;
        }
        else
        {
            at = next;
            next = (next + 1) % shots.Count;
        }
        var shot = shots[at];
        shot.Scale = scale;
        shot.Ends = now + lengthTicks;
        shot.Stamp = ++stamps;
        shots[at] = shot;
        RL.SetSoundVolume(shot.Alias, volume);
        // A playing alias starts again from the beginning.
        RL.PlaySound(shot.Alias);
        return (at, shot.Stamp);
    }

    /// <summary>Stops the one-shot of the ticket, unless its alias has been taken over or has finished since.</summary>
    public void StopShot(int index, long stamp)
    {
        if (disposed || index >= shots.Count) return;
        var shot = shots[index];
        if (shot.Stamp != stamp) return;
        if (shot.Ends > Stopwatch.GetTimestamp()) RL.StopSound(shot.Alias);
        shot.Ends = 0;
        shots[index] = shot;
    }

    /// <summary>The ticket's one-shot is still heard: not taken over, not finished.</summary>
    public bool IsHeard(int index, long stamp) =>
        !disposed && index < shots.Count && shots[index].Stamp == stamp && shots[index].Ends > Stopwatch.GetTimestamp();

    /// <summary>Sets the volume of the ticket's one-shot, times its own scale, while it is heard.</summary>
    public void SetShotVolume(int index, long stamp, float volume)
    {
        if (disposed || index >= shots.Count) return;
        var shot = shots[index];
        if (shot.Stamp == stamp && shot.Ends > Stopwatch.GetTimestamp()) RL.SetSoundVolume(shot.Alias, volume * shot.Scale);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in shots) { RL.StopSound(s.Alias); RL.UnloadSoundAlias(s.Alias); }
        shots.Clear();
        foreach (var m in mains) { RL.StopSound(m); RL.UnloadSoundAlias(m); }
        mains.Clear();
        RL.UnloadSound(sound);
    }
}
