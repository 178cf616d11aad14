namespace Sunacre.Engine;

/// <summary>A handle to a Java class by its full name: static methods and fields. Dispose releases the handle.</summary>
public sealed class JavaClass : IDisposable
{
    private bool released;

    /// <summary>Looks the class up; one the device lacks is a <see cref="JavaException"/> (ClassNotFoundException).</summary>
    public JavaClass(string className)
    {
        StandIn = JavaBridge.Require(className);
        JavaBridge.Opened();
    }

    public string ClassName => StandIn.ClassName;

    /// <summary>Whether the device still has the class this handle was made for (a new world has new classes).</summary>
    public bool IsCurrent => JavaBridge.Find(ClassName) == StandIn;
    internal JavaStandIn StandIn { get; }

    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    public T CallStatic<T>(string method, params object?[] args) =>
        JavaBridge.FromJava<T>(Invoke(method, args), ClassName + "." + method);

    public T GetStatic<T>(string field)
    {
        if (!StandIn.TryGet(field, out var value))
            throw JavaBridge.Fail($"java.lang.NoSuchFieldError: no static field '{field}' in class {ClassName}");
        return JavaBridge.FromJava<T>(value, ClassName + "." + field);
    }

    public void SetStatic(string field, object? value)
    {
        if (!StandIn.TrySet(field, JavaBridge.ToJava([value])[0]))
            throw JavaBridge.Fail($"java.lang.NoSuchFieldError: no static field '{field}' in class {ClassName}");
    }

    private object? Invoke(string method, object?[]? args)
    {
        var values = JavaBridge.ToJava(args);
        JavaBridge.Record(ClassName, method, values);
        return JavaObject.Dispatch(StandIn, method, values, "static method");
    }

    public void Dispose()
    {
        if (released) return;
        released = true;
        JavaBridge.Released();
    }

    public override string ToString() => ClassName;
}
