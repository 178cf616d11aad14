namespace Sunacre.Engine;

/// <summary>
/// The backend without a sound card: headless runs, tests, and a window whose audio device did not open. Voices
/// keep their states and timings on the player's clock; nothing is heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public float MasterVolume { get; set; } = 1f;
    public AudioVoice CreateVoice() => new SilentVoice();

    private sealed class SilentVoice : AudioVoice;
}
