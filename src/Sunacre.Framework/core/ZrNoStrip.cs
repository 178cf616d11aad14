using Sunacre.Engine;

/// <summary>
/// Does nothing: its two references keep the particle renderer and lens-flare layer component kinds in the
/// build. The engine has neither kind yet, so the fields take any component.
/// </summary>
public sealed class ZrNoStrip : Component
{
    public Component? particleSystemRenderer;
    public Component? flareLayer;
}
