/*
 * Translates a content pattern, read left to right after backslashes become slashes, into a
 * case-sensitive regular expression that must match the whole path.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Sunacre.Engine;

/// <summary>Content file patterns: "*" within a folder, "**" across folders, "?" one character.</summary>
public static class PathGlob
{
    public static Regex ToRegex(string pattern)
    {
        var sb = new StringBuilder("^");
        var p = pattern.Replace('\\', '/');
        for (var i = 0; i < p.Length; i++)
        {
            if (p[i] == '*' && i + 1 < p.Length && p[i + 1] == '*')
            {
                var slash = i + 2 < p.Length && p[i + 2] == '/';
                sb.Append(slash ? "(?:.*/)?" : ".*");
                i += slash ? 2 : 1;
            }
            else if (p[i] == '*') sb.Append("[^/]*");
            else if (p[i] == '?') sb.Append("[^/]");
            else sb.Append(Regex.Escape(p[i].ToString()));
        }
        return new Regex(sb.Append('$').ToString(), RegexOptions.CultureInvariant);
    }
}
