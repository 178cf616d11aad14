namespace Sunacre.Engine;

/// <summary>
/// One source's playback: a clip played from the start (once or looping) and clips played once over it. States
/// and timings come from the player's clock, the same with or without a sound card: a clip plays for its length,
/// a looping one until stopped. A backend derives from it to make the sound heard.
/// </summary>
/// <remarks>
/// Nothing here allocates once the one-shot list has grown to the most one-shots at once, so effects can start
/// every frame.
/// </remarks>
public abstract class AudioVoice : IDisposable
{
    private readonly List<double> shotEnds = new(4);
    private AudioClip? clip;
    private bool playing, loop;
    private double start, length;
    private float volume = 1f;

    /// <summary>Seconds on the player's clock (real time in the window, the manual clock in tests).</summary>
    protected static double Now => Player.Current?.Clock.Now ?? 0;

    public AudioClip? Clip => clip;

    public float Volume
    {
        get => volume;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == volume) return;
            volume = v;
            OnVolume(v);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            // Turning the loop off lets the lap under way finish.
            if (!value && playing && length > 0) start += Math.Floor((Now - start) / length) * length;
            loop = value;
            OnLoop(value);
        }
    }

    /// <summary>The clip played from the start is still on (a loop always is until stopped).</summary>
    public bool MainPlaying => playing && (loop || Now < start + length);

    /// <summary>The clip or any one-shot over it is still on.</summary>
    public bool IsPlaying
    {
        get
        {
            if (MainPlaying) return true;
            var now = Now;
            for (var i = 0; i < shotEnds.Count; i++) if (now < shotEnds[i]) return true;
            return false;
        }
    }

    /// <summary>Plays <paramref name="c"/> from the start, replacing what the voice played (one-shots go on).</summary>
    public void Play(AudioClip c)
    {
        ArgumentNullException.ThrowIfNull(c);
        clip = c;
        playing = true;
        start = Now;
        length = c.Length;
        OnPlay(c);
    }

    /// <summary>Plays <paramref name="c"/> once over whatever the voice plays, at this voice's volume times the scale.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(c);
        var now = Now;
        // Reuse the slot of a one-shot that has ended.
        var slot = -1;
        for (var i = 0; i < shotEnds.Count; i++) if (shotEnds[i] <= now) { slot = i; break; }
        if (slot < 0) shotEnds.Add(now + c.Length);
        else shotEnds[slot] = now + c.Length;
        OnPlayOneShot(c, Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        playing = false;
        shotEnds.Clear();
        OnStop();
    }

    protected virtual void OnPlay(AudioClip c) { }
    protected virtual void OnPlayOneShot(AudioClip c, float volumeScale) { }
    protected virtual void OnStop() { }
    protected virtual void OnVolume(float v) { }
    protected virtual void OnLoop(bool on) { }

    public virtual void Dispose() => Stop();
}
