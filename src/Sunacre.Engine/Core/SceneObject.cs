using System.Reflection;

namespace Sunacre.Engine;

/// <summary>
/// A named object in a scene: an active flag, a layer, a <see cref="Transform"/> and components.
/// New objects go to the root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private string name;

    public SceneObject(string name = "SceneObject") : this(name, transform: null) { }

    /// <summary>Creates the object with another transform kind (a rectangle transform for UI).</summary>
    public SceneObject(string name, Transform? transform)
    {
        this.name = name;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        SceneManager.ActiveScene.AddRoot(this);
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public Transform Transform { get; private set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene whose roots hold this object's root.</summary>
    public Scene? Scene => RootObject.scene;
    internal Scene? scene;

    public SceneObject RootObject
    {
        get { var t = Transform; while (t.Parent is not null) t = t.Parent; return t.SceneObject; }
    }

    /// <summary>Set while a copy is being filled, so lifecycle calls wait until every field is in place.</summary>
    internal bool LifecycleSuspended { get; set; }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        HierarchyActiveChanged(was);
    }

    internal void HierarchyActiveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive || IsDestroyed) return;
        Propagate(this, now);

        static void Propagate(SceneObject o, bool active)
        {
            if (o.LifecycleSuspended) return;
            // Walk copies (the calls may add or remove components and children), rented so that showing and
            // hiding objects allocates nothing.
            var n = o.components.Count;
            var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            o.components.CopyTo(comps);
            try
            {
                for (var i = 0; i < n; i++)
                {
                    if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
                    if (active) { if (!b.created) Player.Lifecycle.Create(b); else if (b.Enabled) Player.Lifecycle.Enable(b); }
                    else Player.Lifecycle.Deactivated(b);
                }
            }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
            var m = o.Transform.ChildCount;
            if (m == 0) return;
            var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
            for (var i = 0; i < m; i++) children[i] = o.Transform.GetChild(i);
            try
            {
                for (var i = 0; i < m; i++)
                    if (children[i].SceneObject.activeSelf) Propagate(children[i].SceneObject, active);
            }
            finally { System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' has been destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b) Player.Lifecycle.Added(b);
        return c;
    }

    /// <summary>
    /// Adds a component by full type name ("Sunacre.Engine.BoxCollider", "ZrLogic.ZrLua3DTrigger"), for callers
    /// that cannot name a type, such as scripts; only registered component types resolve.
    /// </summary>
    public Component AddComponent(string typeName) =>
        AddComponent(ComponentTypes.Resolve(typeName)
                     ?? throw new ArgumentException($"'{typeName}' is not a registered component type.", nameof(typeName)));

    /// <summary>The first live component of the named registered type, or none.</summary>
    public Component? GetComponent(string typeName) =>
        ComponentTypes.Resolve(typeName) is { } t ? GetComponent(t) : null;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this);
        return list.ToArray();

        void Collect(SceneObject o)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            list.AddRange(o.GetComponents<T>());
            foreach (var child in o.Transform.Children) Collect(child.SceneObject);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        if (c is Behaviour b) Player.Lifecycle.Destroyed(b);
        components.Remove(c);
    }

    /// <summary>Moves the object (a root) to the scene that survives scene changes.</summary>
    public void KeepAcrossScenes()
    {
        var root = RootObject;
        if (root.scene == SceneManager.KeptScene) return;
        root.scene?.RemoveRoot(root);
        SceneManager.KeptScene.AddRoot(root);
    }

    public bool IsKeptAcrossScenes => Scene == SceneManager.KeptScene;

    internal bool Destroying { get; private set; }

    private protected override void OnDestroying()
    {
        Destroying = true;
        // Children first, then own behaviours (disabled, then destroyed), then the transform.
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        foreach (var c in components.ToArray())
        {
            if (c is Transform) continue;
            c.DestroyNow();
        }
        if (Transform.Parent is { } parent) parent.DetachChild(Transform);
        else scene?.RemoveRoot(this);
        components.Clear();
        Transform.DestroyNow();
    }

    /// <summary>Calls every public method named <paramref name="method"/> on the components, with the text or without arguments.</summary>
    /// <returns>Whether any component had such a method.</returns>
    public bool SendMessage(string method, string? arg)
    {
        var found = false;
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != method || m.IsSpecialName) continue;
                var ps = m.GetParameters();
                object?[]? args = ps.Length switch
                {
                    0 => [],
                    1 when ps[0].ParameterType == typeof(string) => [arg],
                    _ => null,
                };
                if (args is null) continue;
                found = true;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{c.GetType().Name}.{method}", this); }
                break;
            }
        }
        return found;
    }

    /// <summary>The first active object with this name, or a path "root/child/leaf", across the loaded scenes.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/', 2);
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed) continue;
                if (parts.Length == 2)
                {
                    if (root.name != parts[0]) continue;
                    var t = root.Transform.Find(parts[1]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                    continue;
                }
                var found = FindIn(root, nameOrPath);
                if (found is not null) return found;
            }
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string n)
        {
            if (!o.ActiveInHierarchy) return null;
            if (o.name == n) return o;
            foreach (var c in o.Transform.Children)
            {
                var f = FindIn(c.SceneObject, n);
                if (f is not null) return f;
            }
            return null;
        }
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes, inactive ones included.</summary>
    public static IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots.ToArray())
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    yield return c;
    }

    public static T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();

    /// <summary>Deep copy under <paramref name="parent"/>; see <see cref="ObjectCopier"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        ObjectCopier.Copy(original, parent);
}
