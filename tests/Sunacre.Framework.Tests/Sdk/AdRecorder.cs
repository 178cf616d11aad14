/*
 * Builds a proxy for whichever listener interface Create is given; calls on it reach Invoke, which
 * appends to the list the caller passed in.
 */
using System.Reflection;
using Sunacre.Engine;
using Sunacre.Engine.Ads;

namespace Sunacre.Framework.Tests.Sdk;

/// <summary>A listener of any ad kind that writes down each callback as "name(args)" with the thread it came on.</summary>
public class AdRecorder : DispatchProxy
{
    public List<(string Call, int Thread)> Calls { get; private set; } = [];

    public static T Create<T>(List<(string, int)> calls) where T : class
    {
        // DispatchProxy constructs the object without arguments, so the caller's list can only be
        // put in afterwards.
        var proxy = Create<T, AdRecorder>();
        ((AdRecorder)(object)proxy).Calls = calls;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        var text = string.Join(", ", (args ?? []).Select(a => a switch
        {
            AdCallbackInfo => "info",
            bool b => b ? "true" : "false",
            string s => s,
            _ => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture),
        }));
        // Callbacks may come from different threads, and List is not made for concurrent adds.
        lock (Calls) Calls.Add(($"{method!.Name}({text})", Environment.CurrentManagedThreadId));
        return null;
    }
}
