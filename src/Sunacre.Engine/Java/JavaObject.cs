/*
 * Wraps one JavaInstance so that C# code can construct it, call it and use its fields across the
 * bridge. Arguments go through JavaBridge.ToJava on the way in, and results through FromJava on
 * the way out, which wraps a returned instance in a new handle. Constructions and method calls are
 * recorded; field access is not. Failures surface as JavaException, and each handle counts in
 * JavaBridge.OpenHandles until disposed.
 */
namespace Sunacre.Engine;

/// <summary>A handle to a Java object: instance methods and fields. Dispose releases the handle, not the object.</summary>
public sealed class JavaObject : IDisposable
{
    private bool released;

    /// <summary>Constructs an object of the class; a class the device lacks, or no such constructor, is a <see cref="JavaException"/>.</summary>
    public JavaObject(string className, params object?[] args)
    {
        var standIn = JavaBridge.Require(className);
        var values = JavaBridge.ToJava(args);
        // Recorded before the constructor runs, so a construction that fails still shows in the
        // call record.
        JavaBridge.Record(className, "<init>", values);
        try
        {
            Instance = standIn.Construct(values)
                ?? throw JavaBridge.Fail($"java.lang.NoSuchMethodError: class {className} has no public constructor");
        }
        catch (Exception e) when (e is not JavaException)
        {
            throw JavaBridge.Fail($"{e.GetType().Name} in {className}.<init>: {e.Message}");
        }
        // Counted last: a constructor that throws leaves the open handle count unchanged.
        JavaBridge.Opened();
    }

    /// <summary>
    /// Wraps an instance that already exists; nothing is constructed or recorded, but the handle
    /// counts as open.
    /// </summary>
    internal JavaObject(JavaInstance instance)
    {
        Instance = instance;
        JavaBridge.Opened();
    }

    /// <summary>The object on the Java side.</summary>
    public JavaInstance Instance { get; }
    public string ClassName => Instance.ClassName;

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) =>
        JavaBridge.FromJava<T>(Invoke(method, args), ClassName + "." + method);

    public T Get<T>(string field)
    {
        if (!Instance.TryGet(field, out var value))
            throw JavaBridge.Fail($"java.lang.NoSuchFieldError: no field '{field}' in class {ClassName}");
        return JavaBridge.FromJava<T>(value, ClassName + "." + field);
    }

    public void Set(string field, object? value)
    {
        if (!Instance.TrySet(field, JavaBridge.ToJava([value])[0]))
            throw JavaBridge.Fail($"java.lang.NoSuchFieldError: no field '{field}' in class {ClassName}");
    }

    private object? Invoke(string method, object?[]? args)
    {
        var values = JavaBridge.ToJava(args);
        JavaBridge.Record(ClassName, method, values);
        return Dispatch(Instance, method, values, "method");
    }

    internal static object? Dispatch(JavaInstance target, string method, object?[] values, string kind)
    {
        object? result;
        bool found;
        try { found = target.TryCall(method, values, out result); }
        catch (JavaException e)
        {
            // Thrown by the stand-in itself: the Java exception reaches the caller, with its line.
            Log.Warning("Java: " + e.Message);
            throw;
        }
        catch (Exception e)
        {
            throw JavaBridge.Fail($"{e.GetType().Name} in {target.ClassName}.{method}: {e.Message}");
        }
        // Kept outside the try: Fail has already logged, and the JavaException catch above would
        // log the same message again.
        if (!found) throw JavaBridge.Fail($"java.lang.NoSuchMethodError: no {kind} '{method}' in class {target.ClassName}");
        return result;
    }

    public void Dispose()
    {
        // A second Dispose must not lower the shared count again.
        if (released) return;
        released = true;
        JavaBridge.Released();
    }

    public override string ToString() => ClassName;
}
