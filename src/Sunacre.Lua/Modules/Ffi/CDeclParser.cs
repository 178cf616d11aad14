/*
 * Turns C declaration text into CType objects and records the results in a shared FfiDeclarations.
 * The constructor lexes the whole text first; Define then reads declarations until the end token,
 * while ParseTypeName reads exactly one nameless type. Both go through ParseSpecifiers, which
 * yields the base type, and ParseDeclarator, which wraps pointers, arrays and functions around it.
 * The methods share one cursor, pos, over the token list, and a failure is thrown as an
 * FfiException. Typedefs, tags and constants are recorded as soon as they are read, because later
 * text in the same source may refer to them.
 */
using System.Globalization;
using System.Text;

namespace Sunacre.Lua.Modules.Ffi;

/// <summary>
/// Parses the C declarations that cdef takes (typedefs, struct/union/enum definitions, function prototypes,
/// extern variables, static const integers) and the abstract type names that new, cast, typeof and friends take.
/// No preprocessor; GCC attributes and asm labels are skipped except that an asm label renames the symbol.
/// </summary>
internal sealed class CDeclParser
{
    private enum Tok { Ident, Number, String, Punct, End }

    /// <summary>
    /// Value carries a meaning only for Number tokens, which include character constants; Line is
    /// the line the token starts on and feeds the error messages.
    /// </summary>
    private readonly record struct Token(Tok Kind, string Text, long Value, int Line);

    /// <summary>
    /// Ends with one End token, which the helpers below never step past, so looking ahead at the
    /// end of the input needs no bounds check in the callers.
    /// </summary>
    private readonly List<Token> tokens;
    private readonly FfiDeclarations decls;
    private readonly IReadOnlyList<CType> dollarArgs;
    private int pos;
    /// <summary>
    /// Index of the next entry of dollarArgs to hand out; it moves forward once for each '$' that
    /// ParseSpecifiers reads.
    /// </summary>
    private int dollarNext;
    /// <summary>
    /// Current nesting of records, declarators and unary operands, raised by Enter and lowered
    /// again in the finally blocks of its callers, so siblings do not add up; only true nesting
    /// counts toward MaxDepth.
    /// </summary>
    private int depth;

    // Deeply nested input would otherwise exhaust the managed stack, which ends the process.
    private const int MaxDepth = 64;

    private CDeclParser(string source, FfiDeclarations decls, IReadOnlyList<CType>? dollarArgs)
    {
        this.decls = decls;
        this.dollarArgs = dollarArgs ?? [];
        tokens = Lex(source);
    }

    /// <summary>Adds every declaration in the source to the declarations.</summary>
    public static void Define(string source, FfiDeclarations decls)
    {
        // Lexing happens here, before anything is recorded, so a bad character or unfinished
        // comment rejects the source as a whole. A syntax error found later leaves the
        // declarations parsed before it in place.
        var p = new CDeclParser(source, decls, null);
        while (p.Peek.Kind != Tok.End)
        {
            if (p.Accept(";")) continue;
            p.ParseDeclaration();
        }
    }

    /// <summary>Parses an abstract type name such as "struct foo *" or "char[?]"; '$' takes the next argument type.</summary>
    public static CType ParseTypeName(string source, FfiDeclarations decls, IReadOnlyList<CType>? dollarArgs = null)
    {
        // Text with '$' in it means a different type for different arguments, so only calls
        // without arguments may use the cache, which is keyed by the text alone.
        bool cacheable = dollarArgs == null || dollarArgs.Count == 0;
        if (cacheable && decls.TypeCache.TryGetValue(source, out var cached)) return cached;
        var p = new CDeclParser(source, decls, dollarArgs);
        var baseType = p.ParseSpecifiers(out _, out _);
        if (baseType == null) throw p.Error("type name expected");
        var (name, type, _) = p.ParseDeclarator(baseType, allowVla: true);
        if (name != null) throw p.Error("unexpected name '" + name + "' in a type name");
        if (p.Peek.Kind != Tok.End) throw p.Error("unexpected text after the type name");
        // Stored only after the checks above have passed, so failing text is parsed again and
        // reports its error again. A cached struct that is still incomplete stays valid, because a
        // later definition completes the same object.
        if (cacheable) decls.TypeCache[source] = type;
        return type;
    }

    // ---- lexer

    private static List<Token> Lex(string s)
    {
        var list = new List<Token>();
        int i = 0, line = 1;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0) throw new FfiException("bad C declaration: unfinished comment (line " + line + ")");
                // Newlines inside the comment are counted here because the jump to its end
                // bypasses the counter at the top of the loop.
                for (int k = i; k < end; k++) if (s[k] == '\n') line++;
                i = end + 2;
                continue;
            }
            if (c == '#') throw new FfiException("bad C declaration: the preprocessor is not supported (line " + line + ")");
            if (char.IsLetter(c) || c == '_')
            {
                int st = i;
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_')) i++;
                list.Add(new Token(Tok.Ident, s[st..i], 0, line));
                continue;
            }
            if (char.IsDigit(c))
            {
                int st = i;
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '.')) i++;
                // The scan takes letters, digits and dots greedily, so "1.5" or "12ab" reaches
                // ParseNumber as one piece and is rejected there instead of splitting into several
                // tokens.
                list.Add(new Token(Tok.Number, s[st..i], ParseNumber(s[st..i], line), line));
                continue;
            }
            if (c == '"')
            {
                var sb = new StringBuilder();
                i++;
                while (i < s.Length && s[i] != '"')
                {
                    // A backslash is dropped and the character after it is kept as it stands, so
                    // an escaped quote does not end the string; escapes such as \n are not
                    // translated here.
                    if (s[i] == '\\' && i + 1 < s.Length) i++;
                    sb.Append(s[i++]);
                }
                if (i >= s.Length) throw new FfiException("bad C declaration: unfinished string (line " + line + ")");
                i++;
                list.Add(new Token(Tok.String, sb.ToString(), 0, line));
                continue;
            }
            if (c == '\'')
            {
                int st = i++;
                long v;
                if (i < s.Length && s[i] == '\\' && i + 1 < s.Length)
                {
                    // Escapes outside this list yield the character itself, so '\\' gives 92. Just
                    // one character is taken after the backslash, so '\x41' stops at the 4 and
                    // fails the closing quote check below.
                    v = s[i + 1] switch { 'n' => 10, 't' => 9, 'r' => 13, '0' => 0, _ => s[i + 1] };
                    i += 2;
                }
                else if (i < s.Length) v = s[i++];
                else v = 0;
                if (i >= s.Length || s[i] != '\'') throw new FfiException("bad C declaration: bad character constant (line " + line + ")");
                i++;
                list.Add(new Token(Tok.Number, s[st..i], v, line));
                continue;
            }
            string[] multi = ["...", "<<", ">>"];
            // Must come before the single character test, or "<<" would be read as two '<' tokens
            // that Precedence does not know. A lone dot matches neither test and ends in the error
            // below.
            var m = multi.FirstOrDefault(x => string.CompareOrdinal(s, i, x, 0, x.Length) == 0);
            if (m != null) { list.Add(new Token(Tok.Punct, m, 0, line)); i += m.Length; continue; }
            if ("*()[]{},;=:?-+~!/%&|^<>$".IndexOf(c) >= 0) { list.Add(new Token(Tok.Punct, c.ToString(), 0, line)); i++; continue; }
            throw new FfiException("bad C declaration: unexpected character '" + c + "' (line " + line + ")");
        }
        list.Add(new Token(Tok.End, "<eof>", 0, line));
        return list;
    }

    private static long ParseNumber(string text, int line)
    {
        // Suffixes such as UL go first; none of these letters is a hex digit, so no digit of the
        // value can be lost. The type they would select is not kept, as constants are handled as
        // 64-bit values.
        var t = text.TrimEnd('u', 'U', 'l', 'L');
        try
        {
            if (t.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
                return (long)ulong.Parse(t[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // A leading zero means octal, so "010" parses "10" in base 8 and gives 8, while "09"
            // throws and is reported as a bad number. A plain "0" has length 1 and falls through
            // to the decimal case.
            if (t.Length > 1 && t[0] == '0') return (long)Convert.ToUInt64(t[1..], 8);
            return (long)ulong.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            throw new FfiException("bad C declaration: bad number '" + text + "' (line " + line + ")");
        }
    }

    // ---- token helpers

    private Token Peek => tokens[pos];
    /// <summary>
    /// Clamped to the End token, so a look past the end sees End.
    /// </summary>
    private Token PeekAt(int k) => tokens[Math.Min(pos + k, tokens.Count - 1)];
    /// <summary>
    /// Returns the current token and then advances, except on End, which is returned again and
    /// again.
    /// </summary>
    private Token Next() => tokens[pos < tokens.Count - 1 ? pos++ : pos];
    private bool IsPunct(string p) => Peek.Kind == Tok.Punct && Peek.Text == p;
    private bool IsIdent(string w) => Peek.Kind == Tok.Ident && Peek.Text == w;

    private bool Accept(string p)
    {
        if (!IsPunct(p)) return false;
        pos++;
        return true;
    }

    private void Expect(string p)
    {
        if (!Accept(p)) throw Error("'" + p + "' expected");
    }

    private string ExpectIdent()
    {
        if (Peek.Kind != Tok.Ident) throw Error("name expected");
        return Next().Text;
    }

    /// <summary>
    /// Reports the token at the cursor, so it has to be called before the offending token is
    /// consumed if that token is to be named. The lexer builds its own exceptions because there is
    /// no token list yet while it runs.
    /// </summary>
    private FfiException Error(string what) =>
        new("bad C declaration: " + what + " near '" + Peek.Text + "' (line " + Peek.Line + ")");

    private static readonly HashSet<string> qualifiers = new(StringComparer.Ordinal)
    {
        "const", "volatile", "restrict", "__restrict", "__restrict__", "__const", "__const__", "__volatile__",
        "inline", "__inline", "__inline__", "__extension__", "register", "auto",
    };

    private static readonly HashSet<string> baseWords = new(StringComparer.Ordinal)
    {
        "void", "char", "short", "int", "long", "signed", "unsigned", "__signed__", "float", "double",
        "struct", "union", "enum", "_Complex", "__complex__",
    };

    /// <summary>
    /// Tells a parameter list from a parenthesised declarator for IsNestedDeclarator. The answer
    /// depends on the typedefs known so far: "(foo)" after a name is a parameter list if foo is a
    /// typedef, and a group around a name if it is not.
    /// </summary>
    private bool StartsType(Token t) =>
        t.Kind == Tok.Ident && (baseWords.Contains(t.Text) || qualifiers.Contains(t.Text) || decls.TryGetTypedef(t.Text, out _)
                                || t.Text is "typedef" or "extern" or "static")
        || t.Kind == Tok.Punct && t.Text == "$";

    // Skips __attribute__((...)), __declspec(...) and __asm__("name"); returns the asm name if any.
    private string? SkipAttributes()
    {
        string? asm = null;
        while (Peek.Kind == Tok.Ident)
        {
            var w = Peek.Text;
            if (w is "__attribute__" or "__attribute" or "__declspec")
            {
                pos++;
                int start = pos;
                SkipBalanced();
                // Ignoring packing would lay the struct out wrongly without a word.
                for (int k = start; k < pos; k++)
                    if (tokens[k].Kind == Tok.Ident && tokens[k].Text is "packed" or "__packed__")
                        throw new FfiException("bad C declaration: packed structs are not supported (line " + tokens[k].Line + ")");
            }
            else if (w is "__asm__" or "__asm" or "asm")
            {
                pos++;
                Expect("(");
                // Adjacent string literals are joined as in C, so __asm__("a" "b") gives "ab". If
                // several labels follow one another, the last one is returned.
                var sb = new StringBuilder();
                while (Peek.Kind == Tok.String) sb.Append(Next().Text);
                Expect(")");
                asm = sb.ToString();
            }
            else break;
        }
        return asm;
    }

    private void SkipBalanced()
    {
        Expect("(");
        // Counts parentheses only and is separate from the field of the same name; the opening one
        // has just been consumed, hence the start at 1.
        int depth = 1;
        while (depth > 0)
        {
            if (Peek.Kind == Tok.End) throw Error("')' expected");
            var t = Next();
            if (t.Kind == Tok.Punct && t.Text == "(") depth++;
            else if (t.Kind == Tok.Punct && t.Text == ")") depth--;
        }
    }

    // ---- declarations

    private void ParseDeclaration()
    {
        var baseType = ParseSpecifiers(out bool isTypedef, out _);
        if (baseType == null) throw Error("declaration specifier expected");
        // ParseSpecifiers has already recorded the tag and any enumerators at this point, so a
        // declaration without a declarator has nothing left to do.
        if (Accept(";")) return;   // struct/union/enum definition or forward declaration
        while (true)
        {
            // Each declarator starts again from the same base type, so in "int *a, b" the star
            // applies to a alone and b is a plain int.
            var (name, type, asm) = ParseDeclarator(baseType, allowVla: false);
            if (name == null) throw Error("name expected in declaration");
            if (isTypedef)
            {
                // The comparison is by reference. Repeating "typedef int *ip;" passes because
                // PointerTo returns the same object for int both times, while a different type
                // under a known name is an error.
                if (decls.Typedefs.TryGetValue(name, out var old) && old != type)
                    throw Error("attempt to redefine '" + name + "'");
                decls.Typedefs[name] = type;
                // An anonymous struct, union or enum is known by its first typedef name in messages.
                if (type.Kind is CKind.Struct or CKind.Enum && type.Name.EndsWith("<anonymous>", StringComparison.Ordinal))
                    type.Name = name;
            }
            else if (Accept("="))
            {
                if (!(type.Kind is CKind.Int or CKind.Enum or CKind.Bool))
                    throw Error("only integer constants can have a value in a declaration");
                // The value is computed and recorded at once, so a later array size or enumerator
                // in the same source can use the name.
                long v = ParseConstExpr();
                decls.Constants[name] = new CConstant(type, v);
            }
            else
            {
                if (type.Kind == CKind.Void) throw Error("'" + name + "' declared void");
                // The C name is the key and the asm label, when present, is the symbol name: "int
                // foo(void) __asm__("bar");" is looked up as foo but carries bar.
                decls.Symbols[name] = new CSymbol(name, type, asm ?? name);
            }
            if (!Accept(",")) break;
        }
        Expect(";");
    }

    /// <summary>Reads declaration specifiers; returns null when none start here.</summary>
    private CType? ParseSpecifiers(out bool isTypedef, out string storage)
    {
        isTypedef = false;
        storage = "";
        CType? named = null;
        // Type words may come in any order, so they are only counted and flagged in the loop and
        // combined after it. "long unsigned int long" ends with longs = 2 and unsigned set, which
        // gives unsigned long long.
        int longs = 0, shorts = 0;
        bool signed = false, unsigned = false, any = false;
        string? basic = null;
        while (true)
        {
            SkipAttributes();
            var t = Peek;
            if (t.Kind == Tok.Punct && t.Text == "$")
            {
                if (named != null || basic != null) throw Error("unexpected '$'");
                pos++;
                // Arguments are used up in the order in which the '$' tokens are parsed, so the
                // caller has to supply at least as many types as there are '$' marks.
                if (dollarNext >= dollarArgs.Count) throw Error("missing type argument for '$'");
                named = dollarArgs[dollarNext++];
                any = true;
                continue;
            }
            if (t.Kind != Tok.Ident) break;
            var w = t.Text;
            if (qualifiers.Contains(w)) { pos++; any = true; continue; }
            if (w == "typedef") { pos++; isTypedef = true; any = true; continue; }
            if (w is "extern" or "static") { pos++; storage = w; any = true; continue; }
            if (w is "_Complex" or "__complex__") throw Error("complex numbers are not supported");
            if (w is "signed" or "__signed__") { pos++; signed = true; any = true; continue; }
            if (w == "unsigned") { pos++; unsigned = true; any = true; continue; }
            if (w == "long") { pos++; longs++; any = true; continue; }
            if (w == "short") { pos++; shorts++; any = true; continue; }
            if (w is "void" or "char" or "int" or "float" or "double")
            {
                if (basic != null || named != null) throw Error("too many types in declaration");
                pos++;
                basic = w;
                any = true;
                continue;
            }
            if (w is "struct" or "union")
            {
                if (basic != null || named != null) throw Error("too many types in declaration");
                pos++;
                named = ParseRecord(w == "union");
                any = true;
                continue;
            }
            if (w == "enum")
            {
                if (basic != null || named != null) throw Error("too many types in declaration");
                pos++;
                named = ParseEnum();
                any = true;
                continue;
            }
            // An identifier counts as a typedef only while no other type word has been seen.
            // Otherwise it is left for the declarator, so after "typedef int T;" the text "T T;"
            // takes the first T as the type and the second as the name.
            if (basic == null && named == null && longs == 0 && shorts == 0 && !signed && !unsigned
                && decls.TryGetTypedef(w, out var td))
            {
                pos++;
                named = td;
                any = true;
                continue;
            }
            break;
        }
        // Null means that no specifier was found and lets the caller word its own error.
        // Attributes may have been skipped even then.
        if (!any) return null;
        if (named != null)
        {
            if (longs > 0 || shorts > 0 || signed || unsigned) throw Error("bad combination of type specifiers");
            return named;
        }
        // Reached by text such as "const x" or "static x": something was read, but no type. There
        // is no implicit int.
        if (basic == null && !signed && !unsigned && longs == 0 && shorts == 0)
            throw Error("type specifier expected");
        if (signed && unsigned) throw Error("both signed and unsigned");
        switch (basic)
        {
            case "void": return Only(CType.Void);
            case "float": return Only(CType.Float);
            case "double":
                // Checked ahead of Only so that long double gets a message of its own; "long long
                // double" goes on to the general error.
                if (longs == 1) throw Error("long double is not supported");
                return Only(CType.Double);
            case "char":
                if (longs > 0 || shorts > 0) throw Error("bad combination of type specifiers");
                // Plain char is a type of its own, distinct from both signed char and unsigned
                // char, as in C.
                return unsigned ? CType.UChar : signed ? CType.SChar : CType.Char;
        }
        if (shorts > 0) return longs > 0 || shorts > 1 ? throw Error("bad combination of type specifiers")
                                                        : unsigned ? CType.UShort : CType.Short;
        // Only int or no basic word at all is left here, so "unsigned" alone gives unsigned int
        // and "long" gives long.
        return longs switch
        {
            0 => unsigned ? CType.UInt : CType.Int,
            1 => unsigned ? CType.ULong : CType.Long,
            2 => unsigned ? CType.ULongLong : CType.LongLong,
            _ => throw Error("too many 'long'"),
        };

        // For types that take no modifier: returns the type, or fails if any length or sign word
        // was present.
        CType Only(CType t) =>
            longs > 0 || shorts > 0 || signed || unsigned ? throw Error("bad combination of type specifiers") : t;
    }

    private CType ParseRecord(bool union)
    {
        Enter();
        try { return ParseRecordInner(union); }
        finally { depth--; }
    }

    private CType ParseRecordInner(bool union)
    {
        SkipAttributes();
        string? tag = Peek.Kind == Tok.Ident ? Next().Text : null;
        SkipAttributes();
        // Structs and unions have separate tag tables, so "struct a" and "union a" are unrelated
        // types.
        var tags = union ? decls.UnionTags : decls.StructTags;
        CType rec;
        if (tag != null && tags.TryGetValue(tag, out var existing)) rec = existing;
        else
        {
            rec = CType.NewRecord(tag, union);
            // Recorded before the body is read, so that in "struct node { struct node *next; };"
            // the inner mention finds this same object. A pointer to it is allowed while it is
            // incomplete; a field of the type itself is refused by the HasKnownSize check below.
            if (tag != null) tags[tag] = rec;
        }
        if (!IsPunct("{"))
        {
            if (tag == null) throw Error("'{' expected");
            return rec;
        }
        // A forward declaration leaves Complete false, so the definition that follows fills in the
        // existing object and pointers made earlier see its fields. A second body is an error.
        if (rec.Complete) throw Error("attempt to redefine '" + rec.Name + "'");
        pos++;
        var fields = new List<CField>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (!Accept("}"))
        {
            if (Accept(";")) continue;
            var baseType = ParseSpecifiers(out bool td, out _);
            if (baseType == null || td) throw Error("field type expected");
            if (Accept(";"))
            {
                // An anonymous struct/union member lends its fields to the enclosing record.
                if (baseType.Kind != CKind.Struct || !baseType.Complete || !baseType.Name.EndsWith("<anonymous>", StringComparison.Ordinal))
                    throw Error("field name expected");
                // The empty name marks the member for CompleteRecord, which replaces it with its
                // own fields. The test above goes by the "<anonymous>" ending of the type name, so
                // an anonymous struct that a typedef has already renamed does not qualify.
                fields.Add(new CField { Name = "", Type = baseType });
                continue;
            }
            while (true)
            {
                var (name, type, _) = ParseDeclarator(baseType, allowVla: false);
                // Tested before the name, so that an unnamed bit field such as "int :3" gets this
                // message too.
                if (IsPunct(":")) throw Error("bit fields are not supported");
                if (name == null) throw Error("field name expected");
                if (!names.Add(name)) throw Error("duplicate field '" + name + "'");
                // Only decides which message a field like "char data[]" gets. As the last member
                // of a struct it is reported as a flexible array; elsewhere its unknown length
                // fails the HasKnownSize check.
                bool last = IsPunct(";") && PeekAt(1).Kind == Tok.Punct && PeekAt(1).Text == "}";
                if (type.Kind == CKind.Array && type.Length == -2 && last && !union)
                    throw Error("flexible array members are not supported");
                if (!type.HasKnownSize) throw Error("field '" + name + "' has incomplete type '" + type + "'");
                fields.Add(new CField { Name = name, Type = type });
                if (!Accept(",")) break;
            }
            Expect(";");
        }
        // Attributes after the closing brace have to be read before the record is completed,
        // because packed is often written there and must be refused before a layout exists.
        SkipAttributes();
        // Comes last: if a field fails to parse, the record stays incomplete and its tag can still
        // be defined by a later source.
        rec.CompleteRecord(fields);
        return rec;
    }

    private CType ParseEnum()
    {
        SkipAttributes();
        string? tag = Peek.Kind == Tok.Ident ? Next().Text : null;
        CType en;
        if (tag != null && decls.EnumTags.TryGetValue(tag, out var existing)) en = existing;
        else
        {
            en = CType.NewEnum(tag);
            if (tag != null) decls.EnumTags[tag] = en;
        }
        if (!Accept("{"))
        {
            if (tag == null) throw Error("'{' expected");
            return en;
        }
        if (en.Complete) throw Error("attempt to redefine '" + en.Name + "'");
        // Value of the next enumerator without an initializer, one more than the one before: "enum
        // { A, B = 5, C }" gives 0, 5 and 6.
        long next = 0;
        bool anyNegative = false, needsUnsigned = false;
        while (!Accept("}"))
        {
            var name = ExpectIdent();
            if (Accept("=")) next = ParseConstExpr();
            en.EnumValues![name] = next;
            // Recorded inside the loop so that later enumerators can refer to earlier ones: in
            // "enum { A = 1, B = A << 2 }" the lookup of A succeeds and B becomes 4.
            decls.Constants[name] = new CConstant(en, next);
            if (next < 0) anyNegative = true;
            if (next > int.MaxValue) needsUnsigned = true;
            next++;
            // After a comma the loop condition tests for the brace again, which is what permits a
            // trailing comma.
            if (!Accept(",")) { Expect("}"); break; }
        }
        // The enum turns unsigned if a value such as 0x80000000 exceeds int and none is negative;
        // with a negative value present it stays signed.
        if (needsUnsigned && !anyNegative) en.Signed = false;
        en.Complete = true;
        SkipAttributes();
        return en;
    }

    /// <summary>Reads a (possibly abstract) declarator around the base type: pointers, arrays, functions, parentheses.</summary>
    private (string? Name, CType Type, string? Asm) ParseDeclarator(CType baseType, bool allowVla)
    {
        Enter();
        try { return ParseDeclaratorInner(baseType, allowVla); }
        finally { depth--; }
    }

    private void Enter()
    {
        // The recursive paths through records, declarators and unary operands pass through here,
        // so this one counter bounds the stack used by all of them together.
        if (++depth > MaxDepth) throw Error("declaration nested too deeply");
    }

    private (string? Name, CType Type, string? Asm) ParseDeclaratorInner(CType baseType, bool allowVla)
    {
        var t = baseType;
        int pointers = 0;
        while (true)
        {
            SkipAttributes();
            if (Accept("*"))
            {
                // A run of stars is read in a loop, but it builds a chain of types that
                // CType.Declare later walks recursively, so it gets a limit of its own.
                if (++pointers > MaxDepth) throw Error("declaration nested too deeply");
                t = t.PointerTo();
                continue;
            }
            if (IsPunct("&")) throw Error("references are not supported");
            if (IsPunct("^")) throw Error("blocks are not supported");
            if (Peek.Kind == Tok.Ident && qualifiers.Contains(Peek.Text)) { pos++; continue; }
            break;
        }
        string? name = null;
        int nestedStart = -1;
        if (IsPunct("(") && IsNestedDeclarator(PeekAt(1)))
        {
            // The group is skipped for now, because what follows it applies first. In "int
            // (*f)(char)" the suffix makes a function returning int, and only then does the group
            // make f a pointer to that function.
            nestedStart = pos + 1;
            SkipBalanced();
        }
        else if (Peek.Kind == Tok.Ident && !baseWords.Contains(Peek.Text) && Peek.Text is not ("typedef" or "extern" or "static"))
        {
            name = Next().Text;
        }
        // Pointers are already applied, so "int *a[3]" becomes an array of three int pointers.
        // "[?]" is refused after a group, since such a suffix describes the inner part of the type
        // and not the outermost.
        t = ParseSuffixes(t, allowVla && nestedStart < 0);
        var asm = SkipAttributes();
        if (nestedStart >= 0)
        {
            int resume = pos;
            // Goes back into the skipped group with the type built so far as its base. Expect then
            // checks that the inner declarator ended exactly at the closing parenthesis, and the
            // cursor returns to the point after the suffixes. A label outside the group takes
            // precedence over one inside.
            pos = nestedStart;
            (name, t, var innerAsm) = ParseDeclarator(t, allowVla);
            asm ??= innerAsm;
            Expect(")");
            pos = resume;
        }
        return (name, t, asm);
    }

    /// <summary>
    /// Decides whether "(" opens a group or a parameter list by the token after it: "(*" and
    /// "(name" open a group, while "(int", "(size_t" and "()" are parameter lists.
    /// </summary>
    private bool IsNestedDeclarator(Token t) =>
        t.Kind == Tok.Punct && t.Text is "*" or "(" or "^" or "["
        || t.Kind == Tok.Ident && !StartsType(t) && !(t.Text is "__attribute__" or "__attribute");

    private CType ParseSuffixes(CType t, bool allowVla)
    {
        // Suffixes are read left to right but bind from the right, so they are kept as functions
        // and applied in reverse at the end. For "int a[2][3]" the [3] is applied first, giving
        // int[3] of 12 bytes, then [2] gives two of those, 24 bytes.
        var suffixes = new List<Func<CType, CType>>();
        bool first = true;
        while (true)
        {
            if (suffixes.Count > MaxDepth) throw Error("declaration nested too deeply");
            if (Accept("["))
            {
                long len;
                if (Accept("]")) len = -2;
                else if (IsPunct("?"))
                {
                    if (!allowVla || !first) throw Error("'[?]' is only allowed as the outermost array of a type name");
                    pos++;
                    Expect("]");
                    len = -1;
                }
                else
                {
                    len = ParseConstExpr();
                    // Also keeps the markers apart from real lengths: without it "char[-1]" would
                    // turn into "[?]" and "char[-2]" into "[]".
                    if (len < 0) throw Error("negative array size");
                    Expect("]");
                }
                // A copy is needed because the function below runs after the loop, when first has
                // already been set to false.
                bool outer = first;
                suffixes.Add(elem =>
                {
                    // These checks have to wait until the suffix is applied, as the element type
                    // is not known before. They also refuse arrays of functions, whose size is
                    // never known.
                    if (!elem.HasKnownSize) throw Error("array of incomplete type '" + elem + "'");
                    if (len == -2 && !outer) throw Error("only the outermost array may have an unknown size");
                    try { return elem.ArrayOf(len); }
                    catch (OverflowException) { throw Error("array too large"); }
                });
                first = false;
                continue;
            }
            if (IsPunct("("))
            {
                var (ps, va) = ParseParams();
                suffixes.Add(ret =>
                {
                    // "int f()[3]" ends up here: [3] is applied first, so the function would
                    // return an array.
                    if (ret.Kind is CKind.Array or CKind.Function) throw Error("a function cannot return '" + ret + "'");
                    return CType.NewFunction(ret, ps, va);
                });
                first = false;
                continue;
            }
            break;
        }
        for (int i = suffixes.Count - 1; i >= 0; i--) t = suffixes[i](t);
        return t;
    }

    private (List<CType>, bool) ParseParams()
    {
        Expect("(");
        var ps = new List<CType>();
        bool varargs = false;
        if (Accept(")")) return (ps, false);   // "()" : no parameters, as the declarations we take mean it
        // Only a lone void means no parameters; "(void *p)" does not match, because the token
        // after void is a star, and is read by the loop.
        if (IsIdent("void") && PeekAt(1).Kind == Tok.Punct && PeekAt(1).Text == ")")
        {
            pos += 2;
            return (ps, false);
        }
        while (true)
        {
            if (Accept("...")) { varargs = true; break; }
            var baseType = ParseSpecifiers(out _, out _);
            if (baseType == null) throw Error("parameter type expected");
            var (_, t, _) = ParseDeclarator(baseType, allowVla: false);
            // Parameters are adjusted as in C: "char s[16]" and "char s[]" both become char *, and
            // a function becomes a pointer to it. This comes before the void check, which then
            // sees the final type.
            if (t.Kind == CKind.Array) t = t.Elem!.PointerTo();
            else if (t.Kind == CKind.Function) t = t.PointerTo();
            if (t.Kind == CKind.Void) throw Error("parameter of type void");
            ps.Add(t);
            if (!Accept(",")) break;
        }
        Expect(")");
        return (ps, varargs);
    }

    // ---- integer constant expressions

    private long ParseConstExpr() => ParseBinary(0);

    /// <summary>
    /// Higher binds tighter. Other tokens, such as "]" or ",", give -1, which is below any minPrec
    /// in use and so ends the expression.
    /// </summary>
    private static int Precedence(string op) => op switch
    {
        "|" => 1, "^" => 2, "&" => 3, "<<" or ">>" => 4, "+" or "-" => 5, "*" or "/" or "%" => 6, _ => -1,
    };

    /// <summary>
    /// Reads an operand and then the operators that bind tighter than minPrec. The strict
    /// comparison makes equal operators group to the left: in 10 - 3 - 2 the recursive call stops
    /// at the second minus and returns 3, giving 7 and then 5. In 2 + 3 * 4 it goes on through the
    /// star and returns 12, giving 14.
    /// </summary>
    private long ParseBinary(int minPrec)
    {
        long left = ParseUnary();
        while (Peek.Kind == Tok.Punct && Precedence(Peek.Text) > minPrec)
        {
            var op = Next().Text;
            long right = ParseBinary(Precedence(op));
            // The arithmetic is done in 64 bits, so 1 << 31 is 2147483648 and not negative, and >>
            // keeps the sign. Division truncates toward zero as in C.
            left = op switch
            {
                "|" => left | right, "^" => left ^ right, "&" => left & right,
                "<<" => left << (int)right, ">>" => left >> (int)right,
                "+" => left + right, "-" => left - right, "*" => left * right,
                "/" => right == 0 ? throw Error("division by zero") : left / right,
                "%" => right == 0 ? throw Error("division by zero") : left % right,
                _ => throw Error("bad operator"),
            };
        }
        return left;
    }

    private long ParseUnary()
    {
        Enter();
        try { return ParseUnaryInner(); }
        finally { depth--; }
    }

    private long ParseUnaryInner()
    {
        // The operand is a unary expression and not a whole one, so -2 + 3 is read as (-2) + 3 and
        // gives 1.
        if (Accept("-")) return -ParseUnary();
        if (Accept("+")) return ParseUnary();
        if (Accept("~")) return ~ParseUnary();
        if (Accept("!")) return ParseUnary() == 0 ? 1 : 0;
        if (Accept("("))
        {
            long v = ParseConstExpr();
            Expect(")");
            return v;
        }
        var t = Peek;
        if (t.Kind == Tok.Number) { pos++; return t.Value; }
        if (t.Kind == Tok.Ident && t.Text is "sizeof" or "__alignof__" or "__alignof" or "_Alignof")
        {
            pos++;
            Expect("(");
            // The operand has to be a type in parentheses; sizeof of an expression is not
            // understood. The type can be a full declarator: sizeof(int *[4]) is four pointers of
            // 8 bytes, which gives 32.
            var baseType = ParseSpecifiers(out _, out _) ?? throw Error("type name expected");
            var (_, type, _) = ParseDeclarator(baseType, allowVla: false);
            Expect(")");
            if (!type.HasKnownSize) throw Error("size of '" + type + "' is unknown");
            return t.Text == "sizeof" ? type.Size : type.Align;
        }
        // Finds enumerators and named integer constants alike, as both are recorded in Constants.
        if (t.Kind == Tok.Ident && decls.Constants.TryGetValue(t.Text, out var c)) { pos++; return c.Value; }
        throw Error("constant expression expected");
    }
}
