using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Background music with a cross-fade between tracks, and up to <see cref="aduioCount"/> overlapping effects.
/// The two switches and two volumes are written to the settings store; the switches are read back when the
/// component is created. Clips come from the resources of a game and are given back once no source holds them.
/// Callbacks: OnCreated makes the listener and the six sources; OnFrame steps the music's fade (0.02 a frame).
/// </summary>
public class ZrSoundManager : ZrComponentSingleton<ZrSoundManager>
{
    public const string IsPlayMusicKey = "IsPlayMusicKey";
    public const string IsPlayAudioKey = "IsPlayAudioKey";
    public const string MusicVolumeKey = "MusicVolumeKey";
    public const string AudioVolumeKey = "AudioVolumeKey";

    /// <summary>Volume change per frame of the music's fades.</summary>
    internal const float FadeStep = 0.02f;
    // Closer than this a fading volume has arrived: float steps of 0.02 never land on 0 or 1 exactly.
    private const float Silent = 1e-4f;

    private readonly ZrCore.ZrObjectPool<ExtAudioClip> audioClipPool = new(null, c => c.UnLoad());
    private readonly int aduioCount = 5;
    private float musicVolume = 1f;
    private float aduioVolume = 1f;
    private bool isPlayMusic = true;
    private bool isPlayAudio = true;
    private ExtAudioSource? audioSource;
    private ExtAudioSource[] audioSources = [];
    private ExtAudioClip? nextBGM;

    internal ExtAudioSource MusicSource => audioSource ?? throw new InvalidOperationException("ZrSoundManager has not been created");
    internal IReadOnlyList<ExtAudioSource> EffectSources => audioSources;
    internal ExtAudioClip? NextBGM => nextBGM;
    internal ZrCore.ZrObjectPool<ExtAudioClip> ClipPool => audioClipPool;

    protected override void OnCreated()
    {
        isPlayMusic = Prefs.GetInt(IsPlayMusicKey, 1) == 1;
        isPlayAudio = Prefs.GetInt(IsPlayAudioKey, 1) == 1;
        if (GetComponent<AudioListener>() is null) AddComponent<AudioListener>();
        audioSources = new ExtAudioSource[aduioCount];
        for (var i = 0; i < aduioCount; i++) audioSources[i] = AddComponent<ExtAudioSource>();
        audioSource = AddComponent<ExtAudioSource>();
        audioSource.volume = 0;
        audioSource.loop = true;
        nextBGM = null;
    }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Clamp01(value);
            Prefs.SetFloat(MusicVolumeKey, musicVolume);
        }
    }

    /// <summary>Volume of the effects started from now on.</summary>
    public float AduioVolume
    {
        get => aduioVolume;
        set
        {
            aduioVolume = Clamp01(value);
            Prefs.SetFloat(AudioVolumeKey, aduioVolume);
        }
    }

    public bool IsPlayMusic
    {
        get => isPlayMusic;
        set
        {
            isPlayMusic = value;
            Prefs.SetInt(IsPlayMusicKey, value ? 1 : 0);
        }
    }

    /// <summary>Switching effects off stops those that play.</summary>
    public bool IsPlayAudio
    {
        get => isPlayAudio;
        set
        {
            isPlayAudio = value;
            Prefs.SetInt(IsPlayAudioKey, value ? 1 : 0);
            if (!value) StopAllAudio();
        }
    }

    /// <summary>Asks for a music track; it replaces the current one after a fade-out, once music is on.</summary>
    public void PlayMusic(string game, string name)
    {
        try
        {
            if (string.IsNullOrEmpty(name)) return;
            if (MusicSource.clip is { } current && current.name == name) return;
            ZrResourcesManager.Instance.LoadAssetAsync<AudioClip>(game, name, (_, clip) => MusicArrived(game, name, clip));
        }
        catch (Exception e)
        {
            Log.Error(string.Format("PlayMusic error:{0}", e));
        }
    }

    private void MusicArrived(string game, string name, AudioClip? clip)
    {
        if (clip is null || (nextBGM is { } waiting && waiting.game == game && ReferenceEquals(waiting.audioClip, clip)))
        {
            ZrResourcesManager.Instance.UnLoadAsset(game, name);
            return;
        }
        // A track still waiting is replaced: its asset use goes back now rather than being held for good.
        ReleaseClip(nextBGM);
        nextBGM = GetClip(game, clip);
    }

    /// <summary>Plays an effect once, on a source that is free if there is one.</summary>
    public void PlayAudio(string game, string name)
    {
        if (string.IsNullOrEmpty(name) || !isPlayAudio) return;
        ZrResourcesManager.Instance.LoadAssetAsync<AudioClip>(game, name, (_, clip) =>
        {
            if (clip is null)
            {
                ZrResourcesManager.Instance.UnLoadAsset(game, name);
                return;
            }
            StartEffect(game, clip);
        });
    }

    /// <summary>The effect's start once its clip has arrived: the last free source, else the first one.</summary>
    internal void StartEffect(string game, AudioClip clip)
    {
        var source = audioSources[0];
        for (var i = audioSources.Length - 1; i >= 0; i--)
            if (!audioSources[i].isPlaying) { source = audioSources[i]; break; }
        ReleaseClip(source.clip);
        source.clip = null;
        if (source.isPlaying) source.Stop();
        source.volume = aduioVolume;
        source.PlayOneShot(GetClip(game, clip));
    }

    public void StopAllAudio()
    {
        foreach (var source in audioSources)
        {
            if (!EngineObject.IsAlive(source)) continue;
            source.Stop();
            ReleaseClip(source.clip);
            source.clip = null;
        }
    }

    private ExtAudioClip GetClip(string game, AudioClip clip)
    {
        var record = audioClipPool.Get();
        record.Init(game, clip);
        return record;
    }

    private void ReleaseClip(ExtAudioClip? record)
    {
        if (record is not null) audioClipPool.Release(record);
    }

    protected override void OnFrame()
    {
        var music = audioSource;
        if (!EngineObject.IsAlive(music)) return;
        if (nextBGM is not null && isPlayMusic)
        {
            if (music!.clip is not null && music.volume > 0)
            {
                music.volume = Lower(music.volume, 0);
                return;
            }
            ReleaseClip(music.clip);
            music.clip = null;
            music.Play(nextBGM);
            Log.Info("Music on: " + nextBGM.name);
            nextBGM = null;
        }
        else if (music!.clip is not null && isPlayMusic && music.volume < musicVolume)
        {
            if (!music.isPlaying) music.Play();
            music.volume = Raise(music.volume, musicVolume);
        }
        else if (music.clip is not null && isPlayMusic && music.volume > musicVolume)
        {
            // A lowered music volume reaches the track that plays, as fast as a fade.
            music.volume = Lower(music.volume, musicVolume);
        }
        else if (!isPlayMusic && music.volume > 0)
        {
            music.volume = Lower(music.volume, 0);
            if (music.volume <= 0) music.Stop();
        }
    }

    private static float Raise(float volume, float ceiling)
    {
        var v = volume + Math.Min(FadeStep, ceiling - volume);
        return ceiling - v < Silent ? ceiling : v;
    }

    private static float Lower(float volume, float floor)
    {
        var v = volume - FadeStep;
        return v - floor < Silent ? floor : v;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
