namespace Sunacre.Engine;

/// <summary>Whether a physics query counts trigger volumes.</summary>
public enum TriggerRule
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseDefault = 0,
    Ignore = 1,
    Include = 2,
}
