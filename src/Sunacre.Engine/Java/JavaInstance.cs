namespace Sunacre.Engine;

/// <summary>
/// A Java object on the desktop: its class name, its methods (by name; a body sees the arguments and decides
/// on the overload) and its fields. What a stand-in hands out where the real SDK hands out an object.
/// </summary>
public class JavaInstance(string className)
{
    private readonly Dictionary<string, Func<JavaArgs, object?>> methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> fields = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public string ClassName { get; } = className;

    /// <summary>A C# value this object carries for its stand-in (the dictionary of a map, the package of an intent).</summary>
    public object? Tag { get; set; }

    public JavaInstance Method(string name, Func<JavaArgs, object?> body)
    {
        lock (gate) methods[name] = body;
        return this;
    }

    public JavaInstance Method(string name, Action<JavaArgs> body) => Method(name, a => { body(a); return null; });

    public JavaInstance Field(string name, object? value)
    {
        lock (gate) fields[name] = value;
        return this;
    }

    /// <summary>A field whose value is read anew on each access (a setting that may change while running).</summary>
    public JavaInstance Field(string name, Func<object?> read)
    {
        lock (gate) fields[name] = new LiveField(read);
        return this;
    }

    private sealed record LiveField(Func<object?> Read);

    internal bool TryCall(string name, object?[] args, out object? result)
    {
        Func<JavaArgs, object?>? body;
        lock (gate) methods.TryGetValue(name, out body);
        if (body is null)
        {
            result = null;
            return false;
        }
        result = body(new JavaArgs(ClassName + "." + name, args));
        return true;
    }

    internal bool TryGet(string name, out object? value)
    {
        lock (gate)
        {
            if (!fields.TryGetValue(name, out value)) return false;
        }
        if (value is LiveField live) value = live.Read();
        return true;
    }

    internal bool TrySet(string name, object? value)
    {
        lock (gate)
        {
            if (!fields.ContainsKey(name)) return false;
            fields[name] = value;
            return true;
        }
    }

    public override string ToString() => ClassName;
}

/// <summary>
/// A Java class on the desktop: static methods and fields, and the constructor. A stand-in registered with
/// <see cref="JavaBridge.Register"/> under its class name takes the place of the device's class.
/// </summary>
public class JavaStandIn(string className) : JavaInstance(className)
{
    private Func<JavaArgs, JavaInstance>? constructor;

    public JavaStandIn Constructor(Func<JavaArgs, JavaInstance> make)
    {
        constructor = make;
        return this;
    }

    public new JavaStandIn Method(string name, Func<JavaArgs, object?> body)
    {
        base.Method(name, body);
        return this;
    }

    public new JavaStandIn Method(string name, Action<JavaArgs> body)
    {
        base.Method(name, body);
        return this;
    }

    public new JavaStandIn Field(string name, object? value)
    {
        base.Field(name, value);
        return this;
    }

    public new JavaStandIn Field(string name, Func<object?> read)
    {
        base.Field(name, read);
        return this;
    }

    internal JavaInstance? Construct(object?[] args) =>
        constructor?.Invoke(new JavaArgs(ClassName + ".<init>", args));
}
