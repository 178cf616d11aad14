namespace ZrUiEffect;

/// <summary>The mesh effects' own pool type; it behaves exactly as the core pool.</summary>
public class ZrUiEffectObjectPool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    : ZrCore.ZrObjectPool<T>(actionOnGet, actionOnRelease) where T : new();
