namespace Fivestone.Platform.Scenes;

/// <summary>An object of the running scene: name, tag, activation, placement, children and components.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public GameObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The engine this object lives in; null until it is added to a scene.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>True once the object has been destroyed (at the end of the frame of its destruction).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>
    /// Counts the lives of this object: a destroyed copy taken up again for a new spawn of its template
    /// starts a new one. A holder that may outlive the object keeps an <see cref="ObjRef"/>, which remembers
    /// the life it saw, so a reused object never looks alive to it.
    /// </summary>
    public int Incarnation { get; internal set; }

    /// <summary>Where this root goes once destroyed, when its template's copies are reused; else null.</summary>
    internal ICopyPool? Pool { get; set; }

    /// <summary>Position of this object in the engine's hook order (scene-data order, then spawn order).</summary>
    internal long Order { get; set; }

    public GameObject? Parent => Transform.Parent?.GameObject;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Slash-separated names from the root, for messages and probes.</summary>
    public string Path
    {
        get
        {
            var parent = Parent;
            return parent is null ? Name : parent.Path + "/" + Name;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) Engine?.ActivationChanged(this, after);
    }

    internal void ParentChanged() => Engine?.ParentChanged(this);

    /// <summary>Adds a component of type <typeparamref name="T"/>; on a live object it joins the hook order at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public void AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("A component belongs to one object only.");
        c.GameObject = this;
        _components.Add(c);
        Engine?.ComponentAdded(c);
    }

    internal void RemoveAllComponents() => _components.Clear();

    /// <summary>
    /// Starts the next life of a destroyed copy as <paramref name="fresh"/> is (a copy never added to an engine):
    /// its name, tag and switch, not in an engine. Its components and children stay as they are, in their order.
    /// </summary>
    internal void ResetForReuse(GameObject fresh)
    {
        Name = fresh.Name;
        Tag = fresh.Tag;
        _activeSelf = fresh._activeSelf;
        Engine = null;
        IsDestroyed = false;
        DestroyPending = false;
        Order = fresh.Order;
        Pool = null;
        Incarnation++;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i])) return _components[i];
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
    }

    /// <summary>On this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>On this object or below it (depth first, in child order).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        GetComponents(into);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(into);
    }

    /// <summary>A descendant by a slash-separated relative path of names, or null.</summary>
    public GameObject? Find(string relativePath)
    {
        // Walked over the text in place: animators look their tracks up at first use in play, so this must not allocate.
        var current = this;
        var rest = relativePath.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            GameObject? next = null;
            var children = current.Transform.Children;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].GameObject.Name)) { next = children[i].GameObject; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public override string ToString() => Path;
}
