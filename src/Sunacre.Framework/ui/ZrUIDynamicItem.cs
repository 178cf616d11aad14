using Sunacre.Engine;

namespace ZrLogic;

/// <summary>Marks an item object of a <see cref="ZrUIDynamic"/> with the data index it shows; −1 while recycled.</summary>
public sealed class ZrUIDynamicItem : Behaviour
{
    public int Index { get; set; } = -1;
}
