using System.Globalization;

namespace ZrUpdate;

/// <summary>Compares the lower-case forms with the culture's comparison; sorts ascending despite its name.</summary>
public class SortStringDesc : IComparer<string>
{
    public int Compare(string? x, string? y) =>
        string.Compare(x?.ToLower(CultureInfo.CurrentCulture), y?.ToLower(CultureInfo.CurrentCulture), CultureInfo.CurrentCulture, CompareOptions.None);
}
