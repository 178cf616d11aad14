using System.Collections.Generic;

namespace Sunacre.Lua.Generator;

/// <summary>
/// One way to call a callable: with its rest array passed as one table or array (or without one), or expanded
/// from the trailing arguments.
/// </summary>
internal sealed class Candidate
{
    public Candidate(Callable callable, bool expanded)
    {
        Callable = callable;
        Expanded = expanded;
        var ranks = new List<int>();
        for (int i = 0; i < callable.Fixed; i++)
            ranks.Add(callable.Read[i].Map.Rank);
        if (callable.Rest is { } rest)
            ranks.Add(expanded ? rest.Element!.Rank : rest.Map.Rank);
        Ranks = ranks;
    }

    public Callable Callable { get; }
    public bool Expanded { get; }
    public List<int> Ranks { get; }

    /// <summary>Arguments that must be present.</summary>
    public int Min => Callable.Rest is not null && !Expanded ? Callable.Fixed + 1 : Callable.MinFixed;

    /// <summary>Most arguments taken; -1 for no limit.</summary>
    public int Max => Callable.Rest is null ? Callable.Read.Count : Expanded ? -1 : Callable.Fixed + 1;

    /// <summary>
    /// The documented order: forms without expansion first; then those taking fewer arguments (no limit last); then
    /// parameter ranks compared position by position, lower first (0 specific types, 1 integers and enums, 2 other
    /// numbers, 3 object); then declaration order.
    /// </summary>
    public static List<Candidate> Ordered(List<Callable> callables)
    {
        var candidates = new List<Candidate>();
        foreach (var c in callables)
        {
            candidates.Add(new Candidate(c, expanded: false));
            if (c.Rest is not null)
                candidates.Add(new Candidate(c, expanded: true));
        }
        candidates.Sort(Compare);
        return candidates;
    }

    private static int Compare(Candidate a, Candidate b)
    {
        if (a.Expanded != b.Expanded)
            return a.Expanded ? 1 : -1;
        // The overload that takes the fewest arguments is the closest fit: remove("id") is remove(id), not
        // remove(id, handler) with the handler left out.
        int maxA = a.Max < 0 ? int.MaxValue : a.Max, maxB = b.Max < 0 ? int.MaxValue : b.Max;
        if (maxA != maxB)
            return maxA < maxB ? -1 : 1;
        int common = System.Math.Min(a.Ranks.Count, b.Ranks.Count);
        for (int i = 0; i < common; i++)
            if (a.Ranks[i] != b.Ranks[i])
                return a.Ranks[i] - b.Ranks[i];
        if (a.Callable.Order != b.Callable.Order)
            return a.Callable.Order - b.Callable.Order;
        return 0;
    }
}
