using System.Numerics;

namespace Quarlo.Platform.Runtime;

/// <summary>
/// A node of a screen: name, tag, active flag, position (kept relative to the parent, read and
/// set in world units), children in drawing order and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    // Kept up to date on every change of activity or parent: asked for many times a frame.
    private bool activeUpwards = true;
    private Vector3 localPosition;

    public SceneObject(string name, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }

    public string Tag { get; set; }

    /// <summary>Size in world units of the rectangle UI components and hit tests use; centred on the position.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Opacity multiplied down the hierarchy when drawing (animations fade with it).</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Scale multiplied down the hierarchy when drawing (sizes and child offsets).</summary>
    public float Scale { get; set; } = 1f;

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The lists themselves, for loops that must not box an enumerator.</summary>
    internal List<SceneObject> ChildList => children;

    internal List<Component> ComponentList => components;

    /// <summary>The engine the object lives in; null until its screen is loaded or it is spawned.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>True once the object was destroyed (screen change or <see cref="Engine.Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept across screen loads (only meaningful on a root object).</summary>
    public bool IsPersistent { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and not destroyed.</summary>
    public bool ActiveInHierarchy => activeUpwards && !IsDestroyed;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Engine?.Physics.MarkMoved(this);
        }
    }

    /// <summary>World position: the sum of the local positions up the hierarchy.</summary>
    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.Position + localPosition;
        set => LocalPosition = Parent == null ? value : value - Parent.Position;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        RefreshActiveUpwards();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Engine?.OnActiveChanged(this, isActive);
        }
    }

    /// <summary>Goes up whenever the order of this object's children changes (one added, removed or moved).</summary>
    public int ChildOrderVersion { get; private set; }

    /// <summary>Index among the parent's children; setting it removes then re-inserts (later siblings draw on top).</summary>
    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? 0;
        set
        {
            if (Parent == null)
            {
                return;
            }

            var list = Parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Parent.ChildOrderVersion++;
        }
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        var world = Position;
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent.ChildOrderVersion++;
        }

        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            parent.ChildOrderVersion++;
        }

        RefreshActiveUpwards();

        if (keepWorldPosition)
        {
            Position = world;
        }

        Engine?.Physics.MarkMoved(this);
    }

    private void RefreshActiveUpwards()
    {
        var value = activeSelf && (Parent == null || Parent.activeUpwards);
        if (value == activeUpwards)
        {
            return;
        }

        activeUpwards = value;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshActiveUpwards();
        }
    }

    /// <summary>Adds a child created here; returns it for chaining.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this);
        if (Engine != null && child.Engine == null)
        {
            Engine.Attach(child);
        }

        return child;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>First component of the type, also on an inactive object.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T RequireComponent<T>()
        where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component; on a live object its creation handler runs at once.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.Object != null)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }

        component.Object = this;
        components.Add(component);
        Engine?.OnComponentAdded(component);
        return component;
    }

    /// <summary>Runs an operation named by text on the first component of this object that defines it.</summary>
    public bool RunOperation(string name)
    {
        foreach (var c in components)
        {
            if (c is Behaviour b && b.TryRunOperation(name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>This object and all its descendants, depth first in drawing order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    public override string ToString() => Name;
}
