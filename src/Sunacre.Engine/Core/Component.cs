namespace Sunacre.Engine;

/// <summary>A part of a scene object. Plain components have no lifecycle calls; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? "";
        set { if (owner is not null) owner.Name = value; }
    }

    internal void Attach(SceneObject obj) => owner = obj;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    private protected override void OnDestroying()
    {
        if (this is Transform && owner is { IsDestroyed: false, Destroying: false })
            throw new InvalidOperationException("A transform goes with its scene object; destroy the scene object instead.");
        owner?.RemoveComponent(this);
    }

    internal virtual void DestroyedByOwner() { }
}

/// <summary>Marks a non-public field of a component as copied by deep copy and templates.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>Marks a public field of a component as not copied by deep copy and templates.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute;
