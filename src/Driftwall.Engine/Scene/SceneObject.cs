namespace Driftwall.Engine;

/// <summary>
/// A named thing in the scene: a node in the hierarchy with components. An object outside any
/// world is a template (or a piece of one): it runs nothing until it is instantiated.
/// </summary>
public sealed class SceneObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> ComponentList = new();

    public SceneObject(string name)
    {
        Name = name;
        Node = new Node(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Node Node { get; }
    public World? World { get; internal set; }

    /// <summary>True once the object has been destroyed (or is waiting for the end of the frame to be).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether this object itself is switched on, regardless of its parents.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether this object and every parent are switched on.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = Node; n is not null; n = n.Parent)
            {
                if (!n.Object._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Switches the object on or off, firing enable and disable moments in the subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        if (World is null)
        {
            _activeSelf = active;
            return;
        }
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        World.ActivationChanged(this, wasActive);
    }

    /// <summary>Sets the flag without firing any moment; used while building templates and scenes.</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Object is not null && !ReferenceEquals(component.Object, this))
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Object.Name}'.");
        }
        component.Object = this;
        ComponentList.Add(component);
        World?.ComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in ComponentList)
        {
            if (type.IsInstanceOfType(c) && !c.Destroyed)
            {
                return c;
            }
        }
        return null;
    }

    public void GetAll<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.Destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or its descendants, depth-first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Node.ChildList)
        {
            if (!includeInactive && !child.Object._activeSelf)
            {
                continue;
            }
            var found = child.Object.GetInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants, parents first.</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetAll(results);
        foreach (var child in Node.ChildList)
        {
            if (includeInactive || child.Object._activeSelf)
            {
                child.Object.CollectInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>The first component of the type on this object or one of its parents.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var n = Node; n is not null; n = n.Parent)
        {
            var found = n.Object.Get<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// The descendant list: this object, then its active descendants, depth-first with parents
    /// before their children. Inactive objects and everything under them are left out.
    /// </summary>
    public void Descendants(List<SceneObject> results)
    {
        results.Add(this);
        CollectActiveDescendants(results);
    }

    private void CollectActiveDescendants(List<SceneObject> results)
    {
        foreach (var child in Node.ChildList)
        {
            if (!child.Object._activeSelf)
            {
                continue;
            }
            results.Add(child.Object);
            child.Object.CollectActiveDescendants(results);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of names relative to this object.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current.Node.ChildList)
            {
                if (child.Object.Name == part)
                {
                    next = child.Object;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>The slash-separated path of names from the root to this object.</summary>
    public string Path => Node.Parent is null ? Name : Node.Parent.Object.Path + "/" + Name;

    public override string ToString() => Name;
}
