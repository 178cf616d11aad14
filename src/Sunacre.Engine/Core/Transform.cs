/*
 * Holds a tree of local positions, rotations and scales and works out world values on demand by
 * recursing through the parents, so nothing world-space is stored. A transform is listed either in
 * its parent's child list or, without a parent, among a scene's roots, and SetParent moves it
 * between the two. Setting a local value or reparenting runs Changed, which raises Version through
 * the whole subtree. The world setters convert to local values first and so take the same route.
 */
using System.Numerics;

namespace Sunacre.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// The setters don't compare values, so assigning the same position again still raises Version
    /// on the whole subtree.
    /// </summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>Bumped whenever this transform or an ancestor moves; lets caches know they are stale.</summary>
    public int Version { get; private set; }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>
    /// Vectors are rows here, so the local matrix stands on the left and applies first: local (1,
    /// 0, 0) under an unrotated parent at (10, 0, 0) with scale 2 lands at (12, 0, 0).
    /// </summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : localRotation * Parent.Rotation;
        set => LocalRotation = Parent is null ? value : value * Quaternion.Inverse(Parent.Rotation);
    }

    /// <summary>
    /// Multiplies per axis and ignores rotation between the levels.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            if (Parent is null) { SceneObject.Scene?.MoveRoot(SceneObject, value); return; }
            var list = Parent.children;
            // Removing first means the index counts the remaining siblings: with three children,
            // int.MaxValue clamps to 2, the end. Version doesn't change.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Reparents; with <paramref name="keepWorld"/> the world position stays where it is.</summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        // A cycle would make the recursive world getters and Changed run without end.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        // Position and active state depend on the ancestors, so both are read before the links
        // change.
        var world = Position;
        var wasActive = SceneObject.ActiveInHierarchy;
        if (Parent is null) SceneObject.Scene?.RemoveRoot(SceneObject);
        else Parent.children.Remove(this);
        Parent = parent;
        // A detached object joins the active scene's roots, whichever scene it was in before.
        if (parent is null) (SceneManager.ActiveScene).AddRoot(SceneObject);
        else parent.children.Add(this);
        // Only position is restored; local rotation and scale stay, so their world values may
        // change.
        if (keepWorld) Position = world;
        Changed();
        SceneObject.HierarchyActiveChanged(wasActive);
    }

    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (t is null) return null;
            // Empty parts are skipped, so "" gives this transform and "/a" equals "a".
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { t = t.Parent; continue; }
            Transform? next = null;
            // Looks at direct children only; among equal names the first sibling wins.
            foreach (var c in t.children) if (c.Name == part) { next = c; break; }
            t = next;
        }
        return t;
    }

    /// <summary>Path of this transform below <paramref name="root"/>, "" for the root itself.</summary>
    public string PathFrom(Transform root)
    {
        var parts = new List<string>();
        for (var t = this; t != root; t = t.Parent!)
        {
            // Stepping past the topmost ancestor leaves t null, which shows that root was never
            // met.
            if (t is null) throw new InvalidOperationException($"'{Name}' is not below '{root.Name}'.");
            parts.Add(t.Name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// True for the transform itself and at any depth below other.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Touches only the list; the child's Parent and Version stay as they are.
    /// </summary>
    internal void DetachChild(Transform child) => children.Remove(child);

    private void Changed()
    {
        Version++;
        foreach (var c in children) c.Changed();
    }

    internal static Vector3 ToEuler(Quaternion q)
    {
        // Degrees, applied Z then X then Y, matching FromEuler.
        var sinx = 2 * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin would return NaN.
        var x = MathF.Abs(sinx) >= 1 ? MathF.CopySign(MathF.PI / 2, sinx) : MathF.Asin(sinx);
        var y = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        var z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        // Angles come back from 0 to 360, so -30 reads as 330.
        static float Deg(float r) { var d = r * 180f / MathF.PI; return d < 0 ? d + 360f : d; }
        return new Vector3(Deg(x), Deg(y), Deg(z));
    }

    internal static Quaternion FromEuler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(deg.Y * k, deg.X * k, deg.Z * k);
    }
}
