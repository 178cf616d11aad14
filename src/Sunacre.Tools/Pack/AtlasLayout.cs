namespace Sunacre.Tools.Pack;

/// <summary>
/// Places pictures on atlas pages by shelves: tallest first (then widest, then by name, so the same pictures
/// always land in the same places), left to right, a new shelf below when a row is full. Every picture keeps
/// <see cref="Padding"/> pixels free on each side for its extruded edges. A page is the smallest power-of-two
/// size that holds what is left, up to <see cref="MaxSize"/> square; what does not fit goes on further pages.
/// A picture too large for a page is left out.
/// </summary>
public static class AtlasLayout
{
    public const int MaxSize = 2048;
    public const int Padding = 2;
    private const int MinSize = 32;

    public readonly record struct Item(string Name, int Width, int Height);

    /// <summary>Where a picture's own pixels start on its page (its padding lies around them).</summary>
    public readonly record struct Placement(Item Item, int X, int Y);

    public sealed record Page(int Width, int Height, IReadOnlyList<Placement> Placements);

    public static bool Fits(int width, int height, int maxSize = MaxSize) =>
        width > 0 && height > 0 && width + 2 * Padding <= maxSize && height + 2 * Padding <= maxSize;

    /// <summary>The pages, and the pictures too large for any page.</summary>
    public static (List<Page> pages, List<Item> tooLarge) Pack(IEnumerable<Item> items, int maxSize = MaxSize)
    {
        var all = items.ToList();
        var tooLarge = all.Where(i => !Fits(i.Width, i.Height, maxSize)).OrderBy(i => i.Name, StringComparer.Ordinal).ToList();
        var left = all.Where(i => Fits(i.Width, i.Height, maxSize))
            .OrderByDescending(i => i.Height).ThenByDescending(i => i.Width).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        var pages = new List<Page>();
        while (left.Count > 0)
        {
            var (page, rest) = Smallest(left, maxSize);
            pages.Add(page);
            left = rest;
        }
        return (pages, tooLarge);
    }

    private static (Page, List<Item>) Smallest(List<Item> items, int maxSize)
    {
        foreach (var (w, h) in Sizes(maxSize))
        {
            var (placed, rest) = Shelves(items, w, h);
            if (rest.Count == 0) return (new Page(w, h, placed), rest);
        }
        var (full, left) = Shelves(items, maxSize, maxSize);
        return (new Page(maxSize, maxSize, full), left);
    }

    /// <summary>Power-of-two sizes by area, the wider of two equal areas first (shelves fill rows).</summary>
    private static IEnumerable<(int w, int h)> Sizes(int maxSize)
    {
        var sizes = new List<(int w, int h)>();
        for (var w = MinSize; w <= maxSize; w *= 2)
            for (var h = MinSize; h <= w && h <= maxSize; h *= 2)
                if (w <= h * 2) sizes.Add((w, h));
        return sizes.OrderBy(s => (long)s.w * s.h).ThenByDescending(s => s.w);
    }

    private static (List<Placement>, List<Item>) Shelves(List<Item> items, int width, int height)
    {
        var placed = new List<Placement>();
        var rest = new List<Item>();
        int x = 0, y = 0, shelf = 0;
        foreach (var item in items)
        {
            int w = item.Width + 2 * Padding, h = item.Height + 2 * Padding;
            if (w > width) { rest.Add(item); continue; }
            if (x + w > width) { y += shelf; x = 0; shelf = 0; }
            if (y + h > height) { rest.Add(item); continue; }
            placed.Add(new Placement(item, x + Padding, y + Padding));
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return (placed, rest);
    }
}
