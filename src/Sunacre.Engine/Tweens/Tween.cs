namespace Sunacre.Engine;

/// <summary>
/// A float going from <see cref="From"/> to <see cref="To"/> over <see cref="Duration"/> seconds along an
/// easing curve. From the next frame on, every frame advances it (scaled time unless told otherwise) and calls
/// <see cref="OnUpdate"/> with the value; the frame it reaches the end it calls it with exactly
/// <see cref="To"/>, then <see cref="OnComplete"/>. A killed tween calls nothing more.
/// </summary>
public sealed class Tween
{
    /// <summary>The curve of new tweens.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    private Action<float>? onUpdate;
    private Action? onComplete;

    internal Tween(float from, float to, float duration)
    {
        From = from;
        To = to;
        Duration = duration;
        Value = from;
        Ease = DefaultEase;
    }

    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; }
    public bool IgnoresTimeScale { get; private set; }
    public float Elapsed { get; private set; }
    public float Value { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Still to run: neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>Runs on unscaled time: pausing the game (time scale 0) does not stop it.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoresTimeScale = ignore; return this; }
    public Tween OnUpdate(Action<float>? action) { onUpdate = action; return this; }
    public Tween OnComplete(Action? action) { onComplete = action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and calls its callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Advance(float.PositiveInfinity);
        IsKilled = true;
    }

    internal void Advance(float delta)
    {
        if (!IsActive) return;
        Elapsed = Math.Min(Elapsed + delta, Duration);
        var done = Duration <= 0 || Elapsed >= Duration;
        Value = done ? To : From + (To - From) * Easing.Evaluate(Ease, Elapsed / Duration);
        if (done) IsComplete = true;
        onUpdate?.Invoke(Value);
        if (done) onComplete?.Invoke();
    }
}

/// <summary>Starts tweens on the current player.</summary>
public static class Tweens
{
    /// <summary>A value tween run by the current player's tween system.</summary>
    public static Tween To(Action<float>? onUpdate, float from, float to, float duration) =>
        TweenSystem.ForCurrentPlayer().Add(new Tween(from, to, duration).OnUpdate(onUpdate));
}
