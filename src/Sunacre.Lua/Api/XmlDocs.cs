/*
 * Finds the XML documentation element of a reflected member and flattens it to plain text. A
 * lookup passes through Element, which takes the member's ID from DocId and searches the table
 * that Members holds for its assembly; Text then renders the requested child element. Tables are
 * loaded on first use and kept as long as the instance, so no call has to come first. Null stands
 * for "no text" at each step, whether the file, the member or the child element is missing.
 */
using System.Reflection;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Sunacre.Lua.Api;

/// <summary>
/// Summaries, parameter and result texts from the XML documentation the compiler writes beside an assembly
/// (Name.dll → Name.xml). An assembly without one documents nothing; texts come back as one line.
/// </summary>
internal sealed class XmlDocs
{
    private readonly Dictionary<Assembly, Dictionary<string, XElement>> byAssembly = [];

    public string? Summary(MemberInfo member) => Text(Element(member)?.Element("summary"));

    public string? Parameter(MethodBase method, string? name) =>
        name is null ? null : Text(Element(method)?.Elements("param").FirstOrDefault(p => (string?)p.Attribute("name") == name));

    public string? Returns(MethodBase method) => Text(Element(method)?.Element("returns"));

    /// <summary>
    /// The cref is followed once and only within the member's own assembly. If it isn't found
    /// there, the element itself is kept, and an element with its own summary is never replaced.
    /// </summary>
    private XElement? Element(MemberInfo member)
    {
        var id = DocId.Of(member);
        // A type answers for itself, since DeclaringType is null for a top-level type.
        var assembly = (member as Type ?? member.DeclaringType)?.Assembly;
        if (id is null || assembly is null)
            return null;
        var element = Members(assembly).GetValueOrDefault(id);
        // <inheritdoc cref="X"/> takes X's texts; the compiler leaves it for tools to resolve.
        if (element?.Element("inheritdoc")?.Attribute("cref")?.Value is { } cref && element.Element("summary") is null)
            element = Members(assembly).GetValueOrDefault(cref) ?? element;
        return element;
    }

    private Dictionary<string, XElement> Members(Assembly assembly)
    {
        if (byAssembly.TryGetValue(assembly, out var known))
            return known;
        var members = new Dictionary<string, XElement>(StringComparer.Ordinal);
        // An assembly loaded from bytes has an empty Location, so there is no path to derive a
        // file from.
        var file = assembly.IsDynamic || string.IsNullOrEmpty(assembly.Location) ? null : Path.ChangeExtension(assembly.Location, ".xml");
        if (file is not null && File.Exists(file))
        {
            try
            {
                foreach (var element in XDocument.Load(file).Descendants("member"))
                    if ((string?)element.Attribute("name") is { } name)
                        members[name] = element;
            }
            catch (XmlException)
            {
                // A damaged documentation file documents nothing; the stubs stay right without it.
                members.Clear();
            }
        }
        // Empty tables are stored too, so an assembly without documentation is probed on disk only
        // once.
        byAssembly[assembly] = members;
        return members;
    }

    private static string? Text(XElement? element)
    {
        if (element is null)
            return null;
        var text = new StringBuilder();
        Append(text, element);
        // A null separator splits on any white space, so "Adds\n    two" becomes "Adds two"; text
        // of white space alone becomes null.
        var line = string.Join(' ', text.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return line.Length == 0 ? null : line;
    }

    private static void Append(StringBuilder text, XElement element)
    {
        foreach (var node in element.Nodes())
        {
            switch (node)
            {
                case XText t:
                    text.Append(t.Value);
                    break;
                // Must precede the next case, which matches the same names: written content wins
                // over the reference's target.
                case XElement { Name.LocalName: "see" or "seealso" } see when !see.IsEmpty:
                    Append(text, see);
                    break;
                case XElement { Name.LocalName: "see" or "seealso" } see:
                    text.Append((string?)see.Attribute("langword") ?? CrefName((string?)see.Attribute("cref") ?? (string?)see.Attribute("href") ?? ""));
                    break;
                case XElement { Name.LocalName: "paramref" or "typeparamref" } reference:
                    text.Append((string?)reference.Attribute("name"));
                    break;
                case XElement { Name.LocalName: "c" } code:
                    text.Append('`').Append(code.Value).Append('`');
                    break;
                case XElement { Name.LocalName: "para" or "br" } paragraph:
                    // The spaces keep "one<para>two</para>" from becoming "onetwo"; Text collapses
                    // any surplus.
                    text.Append(' ');
                    Append(text, paragraph);
                    text.Append(' ');
                    break;
                case XElement other:
                    Append(text, other);
                    break;
            }
        }
    }

    // "M:Ns.Type.Method(System.String)" reads as "Type.Method"; "T:Ns.Type" as "Type".
    private static string CrefName(string cref)
    {
        var name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        // Parameter types contain dots, so the list must go before the split, or
        // "M:A.B.C(System.String)" would end in "System.String)".
        if (name.IndexOf('(') is var paren and >= 0)
            name = name[..paren];
        var parts = name.Split('.');
        return cref.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2 ? parts[^1] : parts[^2] + "." + parts[^1];
    }
}
