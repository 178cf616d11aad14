using System.Globalization;
using System.Text;

namespace Sunacre.Engine;

/// <summary>
/// One call that crossed the bridge into a Java class, object or proxy: the class (or interface) name, the
/// method ("&lt;init&gt;" for a constructor), the arguments as passed and the calling thread.
/// </summary>
public sealed record JavaCall(string Class, string Method, object?[] Args, int ThreadId)
{
    /// <summary>"Method(arg, ...)": strings quoted, Java objects as &lt;class&gt;, proxies as &lt;proxy interface&gt;.</summary>
    public string Signature
    {
        get
        {
            var text = new StringBuilder(Method).Append('(');
            for (var i = 0; i < Args.Length; i++)
            {
                if (i > 0) text.Append(", ");
                text.Append(Describe(Args[i]));
            }
            return text.Append(')').ToString();
        }
    }

    /// <summary>The short class name (after the last '.' or '$') and the signature: "WatchMan.init(...)".</summary>
    public string Short => ShortName(Class) + "." + Signature;

    public override string ToString() => Class + "." + Signature;

    public static string ShortName(string className)
    {
        var cut = Math.Max(className.LastIndexOf('.'), className.LastIndexOf('$'));
        return cut < 0 ? className : className[(cut + 1)..];
    }

    public static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        char c => "'" + c + "'",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        JavaObject o => "<" + ShortName(o.ClassName) + ">",
        JavaInstance o => "<" + ShortName(o.ClassName) + ">",
        JavaProxy p => "<proxy " + ShortName(p.InterfaceName) + ">",
        object?[] a => "[" + string.Join(", ", a.Select(Describe)) + "]",
        _ => value.ToString() ?? "",
    };
}
