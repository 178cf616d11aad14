using Sunacre.Engine;

namespace ZrCore;

/// <summary>Placed by a scene's author: its object survives scene changes.</summary>
public sealed class ZrKeepAcrossScenes : Behaviour
{
    protected override void OnCreated() => SceneObject.KeepAcrossScenes();
}
