using Raylib_cs;
using Sunacre.Engine;
using ZrLogic;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Bench;

/// <summary>
/// Starts the frame's effects in its per-frame call, one way at a time: through the sound manager, through engine
/// sources, or on raw Raylib sounds (aliases made beforehand and taken in turn, as a pool of sources would be).
/// </summary>
internal sealed class SoundBenchFrame : Behaviour
{
    public enum Way { None, Manager, Sources, Raw }

    public Way Now;
    public ZrSoundManager? Manager;
    public AudioSource[] Sources = [];
    public AudioClip[] Clips = [];
    /// <summary>Per clip, the aliases raw starts take in turn (as many as the engine keeps per clip).</summary>
    public Sound[][] Raw = [];
    private int rawNext;
    public int Effects;

    protected override void OnFrame()
    {
        switch (Now)
        {
            case Way.Manager:
                for (var i = 0; i < Effects; i++) Manager!.StartEffect("", Clips[i % Clips.Length]);
                break;
            case Way.Sources:
                for (var i = 0; i < Effects; i++) Sources[i].PlayOneShot(Clips[i % Clips.Length], 0.8f);
                break;
            case Way.Raw:
                for (var i = 0; i < Effects; i++)
                {
                    var aliases = Raw[i % Raw.Length];
                    var alias = aliases[rawNext++ % aliases.Length];
                    RL.SetSoundVolume(alias, 0.8f);
                    RL.PlaySound(alias);
                }
                break;
        }
    }
}
