namespace Sunacre.Engine;

/// <summary>
/// Advances the player's tweens once per frame, before the per-frame calls. Tweens started during the pass
/// wait for the next frame; finished and killed ones leave at the end of the pass. Steady state allocates
/// nothing.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> tweens = [];
    private static TweenSystem? last;
    private static Player? lastPlayer;

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in tweens) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>The current player's tween system, registered with it on first use.</summary>
    public static TweenSystem ForCurrentPlayer()
    {
        var player = Player.Current ?? throw new InvalidOperationException("Tweens run on a player; none is running.");
        if (player == lastPlayer && last is not null) return last;
        var system = player.GetSystem<TweenSystem>();
        if (system is null)
        {
            system = new TweenSystem();
            player.AddSystem(system);
        }
        (last, lastPlayer) = (system, player);
        return system;
    }

    internal Tween Add(Tween tween)
    {
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll()
    {
        // Kill only: the list may be in the middle of a pass; the pass's end removes them.
        foreach (var t in tweens) t.Kill();
    }

    void IFrameSystem.EarlyFrame()
    {
        var n = tweens.Count;
        if (n == 0) return;
        for (var i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsActive) continue;
            try { t.Advance(t.IgnoresTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception e)
            {
                // A failing callback ends its own tween, not the others.
                Log.Exception(e, "Tween callback");
                t.Kill();
            }
        }
        var w = 0;
        for (var r = 0; r < tweens.Count; r++)
            if (tweens[r].IsActive) tweens[w++] = tweens[r];
        tweens.RemoveRange(w, tweens.Count - w);
    }
}
