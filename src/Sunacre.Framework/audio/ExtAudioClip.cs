using Sunacre.Engine;

namespace ZrLogic;

/// <summary>A clip as the sound manager holds it: the game whose resources hold it, and the clip itself.</summary>
public class ExtAudioClip
{
    public string game = "";
    public AudioClip? audioClip;

    /// <summary>The clip's name, or "" when there is no clip.</summary>
    public string name => audioClip?.Name ?? "";

    public void Init(string game, AudioClip? audioClip)
    {
        this.game = game;
        this.audioClip = audioClip;
    }

    /// <summary>Gives the clip's asset use back to the resources of its game; nothing without a game or a clip.</summary>
    public void UnLoad()
    {
        if (string.IsNullOrEmpty(game) || audioClip is null) return;
        ZrResourcesManager.Instance.UnLoadAsset(game, name);
    }
}
