namespace Sunacre.Engine;

/// <summary>
/// Fades every graphic on its object and below by <see cref="Alpha"/> (multiplied with the groups above unless
/// <see cref="IgnoreParentGroups"/>), applied when drawn so a fade rebuilds no mesh. <see cref="Interactable"/>
/// and <see cref="BlocksRaycasts"/> are for the event system.
/// </summary>
public sealed class TransparencyGroup : Behaviour
{
    [Serialized] private float alpha = 1;
    [Serialized] private bool interactable = true;
    [Serialized] private bool blocksRaycasts = true;
    [Serialized] private bool ignoreParentGroups;

    /// <summary>0..1; stored clamped, NaN as 0.</summary>
    public float Alpha { get => alpha; set => alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1); }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => ignoreParentGroups; set => ignoreParentGroups = value; }
}
