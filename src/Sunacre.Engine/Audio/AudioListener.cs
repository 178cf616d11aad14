namespace Sunacre.Engine;

/// <summary>Where sound is heard. One is enough; its <see cref="Volume"/> scales every source.</summary>
public sealed class AudioListener : Behaviour
{
    public static float Volume
    {
        get => AudioOutput.Backend.MasterVolume;
        set => AudioOutput.Backend.MasterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }
}
