/*
 * Searches for each fragment only from the end of the previous match, so matches cannot overlap
 * and a fragment listed twice must occur twice.
 */
namespace Sunacre.Lua.Generator.Tests;

internal static class TextAssert
{
    /// <summary>Each fragment occurs, after the one before it.</summary>
    public static void InOrder(string text, params string[] fragments)
    {
        int at = 0;
        foreach (var fragment in fragments)
        {
            var found = text.IndexOf(fragment, at, StringComparison.Ordinal);
            Assert.True(found >= 0, "expected, after position " + at + ": " + fragment + "\nin:\n" + text);
            at = found + fragment.Length;
        }
    }
}
