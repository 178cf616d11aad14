using Sunacre.Engine;
using Sunacre.Lua;

namespace ZrLogic;

/// <summary>
/// Relays the frame to the scripts' globals Update(deltaTime, unscaledDeltaTime), AfterUpdate() and
/// FixedStepUpdate(fixedDeltaTime). It binds them before its first frame, and again whenever it is handed a
/// new environment after that (a restart), so the new scripts get their calls. The calls go through function
/// handles, so a steady stream of frames allocates nothing here.
/// </summary>
public class ZrLuaLooper : Behaviour
{
    [NotSerialized] public LuaHost? luaEnv;
    [NotSerialized] public Action<float, float>? luaUpdate;
    [NotSerialized] public Action? luaAfterUpdate;
    [NotSerialized] public Action<float>? luaFixedStepUpdate;

    private readonly List<LuaFunctionHandle> bound = [];
    private bool started;

    /// <summary>Hands the relay an environment; once the relay has started, its functions are bound at once.</summary>
    public void SetLuaEnv(LuaHost? env)
    {
        luaEnv = env;
        if (started) Bind();
    }

    protected override void OnStarted()
    {
        started = true;
        Bind();
    }

    private void Bind()
    {
        Release();
        var env = luaEnv;
        if (env is null || !env.IsOpen) return;
        var update = Function(env, "Update");
        var after = Function(env, "AfterUpdate");
        var fixedStep = Function(env, "FixedStepUpdate");
        luaUpdate = update is null ? null : (dt, unscaled) => update.Invoke(dt, unscaled);
        luaAfterUpdate = after is null ? null : after.Invoke;
        luaFixedStepUpdate = fixedStep is null ? null : dt => fixedStep.Invoke(dt);
    }

    private LuaFunctionHandle? Function(LuaHost env, string name)
    {
        switch (env.GetGlobal(name))
        {
            case null: return null;
            case ScriptFunction f:
                using (f)
                {
                    var handle = env.Bind(f);
                    bound.Add(handle);
                    return handle;
                }
            case var other:
                (other as ScriptRef)?.Dispose();
                throw new InvalidCastException("the global " + name + " is not a function");
        }
    }

    protected override void OnFrame() => luaUpdate?.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnAfterFrame() => luaAfterUpdate?.Invoke();

    protected override void OnFixedStep() => luaFixedStepUpdate?.Invoke(Time.FixedDeltaTime);

    public void Dispose()
    {
        Release();
        luaEnv = null;
        Log.Info("LuaLooper.Dispose");
    }

    private void Release()
    {
        luaUpdate = null;
        luaAfterUpdate = null;
        luaFixedStepUpdate = null;
        foreach (var f in bound) f.Dispose();
        bound.Clear();
    }

    protected override void OnDestroyed() => Release();
}
