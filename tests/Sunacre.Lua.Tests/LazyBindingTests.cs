/*
 * Checks two rules of binding sets: a type's members are filled once however many hosts share the
 * set, and two things of one script name are refused before a script can run. The first test
 * starts eight threads, each with its own host over one shared set, and counts runs of the fill
 * callback in a static field. The second builds small sets by hand and reads the message of the
 * exception thrown by the host's constructor.
 */
using SampleLogic;
using Sunacre.Lua.Binding;

namespace Sunacre.Lua.Tests;

/// <summary>Bindings filled on first use, and the names they take checked when the environment is made.</summary>
public sealed unsafe class LazyBindingTests
{
    private static int fills;

    private static void FillAnswer(LuaTypeBinding binding)
    {
        // Atomic, since two fills racing on different threads could lose a plain increment and
        // pass as one.
        Interlocked.Increment(ref fills);
        binding.Method("Answer", true, &Answer);
    }

    private static int Answer(IntPtr L)
    {
        LuaApi.pushinteger(L, 42);
        return 1;
    }

    [Fact]
    public void Binding_FilledByEnvironmentsOnSeveralThreadsAtOnce_IsFilledOnce()
    {
        fills = 0;
        var set = new LuaBindingSet([new LuaTypeBinding(typeof(SampleApp), "SampleApp", LuaTypeKind.Static, 0, &FillAnswer)]);
        const int threads = 8;
        using var start = new Barrier(threads);
        var answers = new object?[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            try
            {
                using var host = new LuaHost(set);
                // Hosts are built before the barrier, so the eight scripts reach the type together
                // rather than one after another.
                start.SignalAndWait();
                answers[i] = host.Run("return CS.SampleApp.Answer()", "fill.lua")[0];
            }
            catch (Exception e)
            {
                // Kept as the answer, so the test thread's assertion shows it; an exception left
                // unhandled on a worker would end the process.
                answers[i] = e;
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));

        Assert.All(answers, a => Assert.Equal(42L, a));
        Assert.Equal(1, fills);
        Assert.Single(set.Bindings[0].Members);
    }

    public static TheoryData<string, LuaTypeBinding[]> Clashes => new()
    {
        // one class twice
        { "CS.SampleLogic.SampleResources", [Static(typeof(SampleResources), "SampleResources"), Static(typeof(SampleResources), "SampleResources")] },
        // a nested class named as a static operation of its outer class
        { "CS.SampleLogic.SampleResources.State", [WithStatic(typeof(SampleResources), "State"), new(typeof(SampleResources.State), "State", LuaTypeKind.Enum)] },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void Whitelist_WithTwoThingsOfOneName_IsRefusedWhenTheEnvironmentIsMade(string name, LuaTypeBinding[] bindings)
    {
        var error = Assert.Throws<ArgumentException>(() => new LuaHost(new LuaBindingSet(bindings)));
        Assert.Contains(name + " names both", error.Message);
    }

    private static LuaTypeBinding Static(Type type, string name) => new(type, name, LuaTypeKind.Static);

    private static LuaTypeBinding WithStatic(Type type, string method) => Static(type, type.Name).Method(method, true, &Answer);
}
