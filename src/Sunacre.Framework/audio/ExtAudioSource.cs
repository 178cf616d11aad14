using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// A component that adds an engine audio source to its scene object when it is created and plays clip records
/// on it; <see cref="clip"/> is the record last played.
/// </summary>
public class ExtAudioSource : Behaviour
{
    private AudioSource? source;

    public ExtAudioClip? clip { get; set; }

    // The engine source, made with the component (or on first use while its object has not been active yet).
    private AudioSource Source => EngineObject.IsAlive(source) ? source! : source = SceneObject.AddComponent<AudioSource>();

    public bool isPlaying => Source.IsPlaying;

    public float volume
    {
        get => Source.Volume;
        set => Source.Volume = value;
    }

    public bool loop
    {
        get => Source.Loop;
        set => Source.Loop = value;
    }

    protected override void OnCreated() => _ = Source;

    /// <summary>Plays the engine source's clip again from the start.</summary>
    public void Play() => Source.Play();

    public void Play(ExtAudioClip? clip)
    {
        this.clip = clip;
        Source.Clip = clip?.audioClip;
        Source.Play();
    }

    /// <summary>Plays the record's clip once over whatever the source plays.</summary>
    public void PlayOneShot(ExtAudioClip? clip)
    {
        this.clip = clip;
        Source.Clip = clip?.audioClip;
        Source.PlayOneShot(clip?.audioClip);
    }

    public void Stop() => Source.Stop();
}
