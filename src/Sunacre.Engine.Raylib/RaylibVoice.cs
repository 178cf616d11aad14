using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>
/// A source's playback through Raylib: the main clip on an alias of its own, one-shots on the clip's shared
/// aliases. States and timings are the base class's, so they match the silent backend's.
/// </summary>
internal sealed class RaylibVoice(RaylibAudio audio) : AudioVoice
{
    private RaylibSound? mainSound;
    private Sound mainAlias;
    private bool hasAlias;
    // The one-shots this voice started since its last stop, to stop them again: a few at most.
    private readonly List<(RaylibSound Sound, int Index, long Stamp)> shots = new(4);

    protected override void OnPlay(AudioClip c)
    {
        var decoded = audio.Decode(c);
        if (hasAlias && !ReferenceEquals(decoded, mainSound))
        {
            mainSound?.ReleaseAlias(mainAlias);
            hasAlias = false;
        }
        mainSound = decoded;
        if (decoded is null) return;
        if (!hasAlias)
        {
            mainAlias = decoded.NewAlias();
            hasAlias = true;
        }
        RL.SetSoundVolume(mainAlias, Volume);
        RL.PlaySound(mainAlias);
    }

    protected override void OnPlayOneShot(AudioClip c, float volumeScale)
    {
        if (audio.Decode(c) is not { } decoded) return;
        var (index, stamp) = decoded.PlayShot(volumeScale, Volume * volumeScale);
        if (shots.Count >= 16) ForgetSilentShots();
        shots.Add((decoded, index, stamp));
    }

    protected override void OnStop()
    {
        if (!audio.IsOpen) return;
        if (hasAlias && mainSound is { IsValid: true }) RL.StopSound(mainAlias);
        foreach (var (sound, index, stamp) in shots) sound.StopShot(index, stamp);
        shots.Clear();
    }

    protected override void OnVolume(float v)
    {
        if (!audio.IsOpen) return;
        if (hasAlias && mainSound is { IsValid: true }) RL.SetSoundVolume(mainAlias, v);
        foreach (var (sound, index, stamp) in shots) sound.SetShotVolume(index, stamp, v);
    }

    // Tickets of one-shots taken over or finished since need no stop; keeps the list to those still heard.
    private void ForgetSilentShots()
    {
        var kept = 0;
        for (var i = 0; i < shots.Count; i++)
            if (shots[i].Sound.IsHeard(shots[i].Index, shots[i].Stamp)) shots[kept++] = shots[i];
        shots.RemoveRange(kept, shots.Count - kept);
    }

    /// <summary>A looping clip that reached its end starts again.</summary>
    internal void KeepLooping()
    {
        if (!hasAlias || !Loop || !MainPlaying || mainSound is not { IsValid: true }) return;
        if (!RL.IsSoundPlaying(mainAlias)) RL.PlaySound(mainAlias);
    }

    public override void Dispose()
    {
        base.Dispose();
        if (hasAlias && audio.IsOpen) mainSound?.ReleaseAlias(mainAlias);
        hasAlias = false;
        mainSound = null;
        audio.Forget(this);
    }
}
