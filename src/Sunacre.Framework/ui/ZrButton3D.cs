using Sunacre.Engine;

namespace ZrLogic;

/// <summary>Hands pointer clicks on a 3D object (found by a physics ray caster) to <see cref="onClick"/>.</summary>
public sealed class ZrButton3D : Behaviour, IPointerClickReceiver
{
    [NotSerialized] public Action<PointerEvent>? onClick;

    public void OnPointerClick(PointerEvent e) => onClick?.Invoke(e);
}
