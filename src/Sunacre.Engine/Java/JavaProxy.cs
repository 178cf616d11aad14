using System.Reflection;

namespace Sunacre.Engine;

/// <summary>
/// A C# object that implements a Java interface: the Java side calls <see cref="Invoke"/> with a method name,
/// on its own thread, and the proxy's public method of that name and arity runs there. Java objects among the
/// arguments arrive as <see cref="JavaObject"/>.
/// </summary>
public abstract class JavaProxy(string interfaceName)
{
    public string InterfaceName { get; } = interfaceName;

    /// <summary>The Java side's call. A method the proxy lacks, or one that throws, is logged and answers null.</summary>
    public object? Invoke(string method, params object?[] args)
    {
        JavaBridge.Record(InterfaceName, method, args);
        var target = GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == args.Length);
        if (target is null)
        {
            Log.Warning($"Java proxy {InterfaceName}: {GetType().Name} has no method {method} of {args.Length} arguments; the call is ignored");
            return null;
        }
        var ps = target.GetParameters();
        var values = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            values[i] = args[i] is JavaInstance o && ps[i].ParameterType == typeof(JavaObject) ? new JavaObject(o) : args[i];
        try { return target.Invoke(this, values); }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            Log.Exception(e.InnerException ?? e, $"Java proxy {InterfaceName}.{method}");
            return null;
        }
    }
}
