using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>Orders renderers by sorting order, ascending.</summary>
public sealed class RendererCompare : ZrSingleton<RendererCompare>, IComparer<Renderer>
{
    /// <summary>1 when x's sorting order is greater, 0 when equal, -1 when smaller.</summary>
    public int Compare(Renderer? x, Renderer? y)
    {
        var a = x?.SortingOrder ?? int.MinValue;
        var b = y?.SortingOrder ?? int.MinValue;
        return a > b ? 1 : a == b ? 0 : -1;
    }
}
