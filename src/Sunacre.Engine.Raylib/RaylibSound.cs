using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>
/// A clip decoded into Raylib's memory, with aliases that share its samples: each alias is one playback, so
/// one-shots overlap. Aliases are reused once they have finished; the number of them only grows to the most
/// one-shots of the clip heard at once (capped, after which the oldest is taken over).
/// </summary>
internal sealed class RaylibSound : IDisposable
{
    public const int MaxShots = 32;

    private readonly Sound sound;
    private readonly List<Shot> shots = [];
    // Aliases that voices play their main clip on; they go before the samples they share.
    private readonly List<Sound> mains = [];
    private int nextSteal;
    private bool disposed;

    private RaylibSound(Sound sound) => this.sound = sound;

    internal struct Shot
    {
        public Sound Alias;
        public RaylibVoice? Owner;
        public float Scale;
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
        return new RaylibSound(s);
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

    /// <summary>Starts a one-shot for <paramref name="owner"/> at <paramref name="volume"/> (already scaled).</summary>
    public void PlayShot(RaylibVoice owner, float scale, float volume)
    {
        var at = -1;
        for (var i = 0; i < shots.Count; i++)
            if (!RL.IsSoundPlaying(shots[i].Alias)) { at = i; break; }
        if (at < 0 && shots.Count < MaxShots)
        {
            shots.Add(new Shot { Alias = RL.LoadSoundAlias(sound) });
            at = shots.Count - 1;
        }
        if (at < 0)
        {
            at = nextSteal;
            nextSteal = (nextSteal + 1) % MaxShots;
            RL.StopSound(shots[at].Alias);
        }
        var shot = shots[at];
        shot.Owner = owner;
        shot.Scale = scale;
        shots[at] = shot;
        RL.SetSoundVolume(shot.Alias, volume);
        RL.PlaySound(shot.Alias);
    }

    /// <summary>Stops the one-shots <paramref name="owner"/> started.</summary>
    public void StopShots(RaylibVoice owner)
    {
        for (var i = 0; i < shots.Count; i++)
            if (ReferenceEquals(shots[i].Owner, owner)) RL.StopSound(shots[i].Alias);
    }

    /// <summary>Sets the volume of the one-shots <paramref name="owner"/> started, each times its own scale.</summary>
    public void SetShotVolume(RaylibVoice owner, float volume)
    {
        for (var i = 0; i < shots.Count; i++)
            if (ReferenceEquals(shots[i].Owner, owner) && RL.IsSoundPlaying(shots[i].Alias))
                RL.SetSoundVolume(shots[i].Alias, volume * shots[i].Scale);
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
