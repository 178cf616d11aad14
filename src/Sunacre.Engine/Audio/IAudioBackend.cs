namespace Sunacre.Engine;

/// <summary>
/// Sound output: makes the voices sources play through and takes part in every frame (after the after-frame
/// calls) for what output needs then, such as restarting loops. <see cref="SilentAudioBackend"/> has no output;
/// the window's backend plays through the sound card.
/// </summary>
public interface IAudioBackend : IFrameSystem
{
    /// <summary>What the log says of it ("silent", "raylib").</summary>
    string Name { get; }

    /// <summary>The listener's volume, 0 to 1, over every voice.</summary>
    float MasterVolume { get; set; }

    /// <summary>A voice for one source; the source disposes of it when it is destroyed.</summary>
    AudioVoice CreateVoice();
}
