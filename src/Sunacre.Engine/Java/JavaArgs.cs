namespace Sunacre.Engine;

/// <summary>
/// The arguments a desktop stand-in receives, as the Java side would see them: Java objects as their
/// <see cref="JavaInstance"/>, proxies as themselves. Reading a wrong kind is a Java-side failure.
/// </summary>
public readonly struct JavaArgs(string where, object?[] values)
{
    public int Count => values.Length;
    public object? this[int i] => i < values.Length ? values[i] : throw Missing(i);

    public string? Str(int i) => this[i] switch
    {
        null => null,
        string s => s,
        var v => throw Wrong(i, "String", v),
    };

    public int Int(int i) => this[i] switch
    {
        int n => n,
        var v => throw Wrong(i, "int", v),
    };

    public long Long(int i) => this[i] switch
    {
        long n => n,
        int n => n,
        var v => throw Wrong(i, "long", v),
    };

    public bool Bool(int i) => this[i] switch
    {
        bool b => b,
        var v => throw Wrong(i, "boolean", v),
    };

    public double Double(int i) => this[i] switch
    {
        double d => d,
        float f => f,
        int n => n,
        long n => n,
        var v => throw Wrong(i, "double", v),
    };

    public JavaInstance? Obj(int i) => this[i] switch
    {
        null => null,
        JavaInstance o => o,
        var v => throw Wrong(i, "Object", v),
    };

    public JavaProxy? Proxy(int i) => this[i] switch
    {
        null => null,
        JavaProxy p => p,
        var v => throw Wrong(i, "interface", v),
    };

    /// <summary>Fails unless exactly <paramref name="n"/> arguments came, as a Java overload lookup would.</summary>
    public JavaArgs Expect(int n) => values.Length == n ? this
        : throw new JavaException($"java.lang.NoSuchMethodError: {where} takes {n} arguments, not {values.Length}");

    private JavaException Missing(int i) => new($"java.lang.NoSuchMethodError: {where} has no argument {i}");

    private JavaException Wrong(int i, string expected, object? got) =>
        new($"java.lang.IllegalArgumentException: {where} argument {i}: {expected} expected, got {JavaCall.Describe(got)}");
}
