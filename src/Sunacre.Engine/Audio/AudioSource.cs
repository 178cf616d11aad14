namespace Sunacre.Engine;

/// <summary>
/// Plays audio clips on its scene object: <see cref="Play()"/> plays <see cref="Clip"/> from the start (once or
/// looping), <see cref="PlayOneShot"/> plays a clip once over it, <see cref="Stop"/> ends both. A source that is
/// disabled or destroyed stops. Without a sound card it keeps the same states and timings.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioVoice? voice;
    private IAudioBackend? voiceBackend;
    private float volume = 1f;
    private bool loop;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (voice is not null) voice.Volume = volume;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null) voice.Loop = value;
        }
    }

    public bool IsPlaying => voice?.IsPlaying == true;

    /// <summary>Plays <see cref="Clip"/> from the start; nothing without a clip.</summary>
    public void Play()
    {
        if (IsDestroyed || Clip is not { IsDestroyed: false } clip) return;
        Voice().Play(clip);
    }

    /// <summary>Plays <paramref name="clip"/> once over what the source plays; <see cref="Clip"/> stays as it is.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (IsDestroyed || clip is null || clip.IsDestroyed) return;
        Voice().PlayOneShot(clip, volumeScale);
    }

    public void Stop() => voice?.Stop();

    // A backend installed after the source was made (the window's) takes over at the next play.
    private AudioVoice Voice()
    {
        var backend = AudioOutput.Backend;
        if (voice is not null && ReferenceEquals(voiceBackend, backend)) return voice;
        voice?.Dispose();
        voice = backend.CreateVoice();
        voiceBackend = backend;
        voice.Volume = volume;
        voice.Loop = loop;
        return voice;
    }

    protected internal override void OnDisabled() => voice?.Stop();

    protected internal override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
    }
}
