namespace Swirl.Engine;

/// <summary>A scene object: a transform, a list of components, a tag and a layer.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;

    public Transform transform { get; internal set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    /// <summary>The world this object lives in; null for a template that belongs to no scene.</summary>
    public World? world { get; internal set; }
    /// <summary>Root objects marked to survive a scene load.</summary>
    public bool SurvivesLoad { get; internal set; }

    public GameObject(string name = "GameObject") : this(name, World.Current) { }

    /// <summary>A template object lives outside any scene and never runs; copies of it do.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    public GameObject(string name, World? world)
    {
        this.name = name;
        this.world = world;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        _activeInHierarchy = world is not null;
        world?.Register(this);
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !IsDestroyed;
    public bool IsTemplate => world is null;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool parentActive = transform.parent is null ? world is not null : transform.parent.gameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && world is not null;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            world?.OnActiveChanged(this, now);
        }
        foreach (var child in transform.ChildrenSnapshot()) child.gameObject.RefreshActive();
    }

    internal void SetInitialActive(bool value) => _activeInHierarchy = value;
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (type == typeof(Transform)) return transform;
        if (typeof(RectTransform).IsAssignableFrom(type) && transform is not RectTransform)
        {
            var rect = (RectTransform)Activator.CreateInstance(type)!;
            transform.ReplaceWith(rect);
            return rect;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        _components.Add(c);
        world?.OnComponentAdded(c);
        return c;
    }

    internal void AddComponentWithoutLifecycle(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.ChildrenSnapshot())
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.ChildrenSnapshot()) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string value) => tag == value;

    /// <summary>The first active object of this name in the current scene.</summary>
    public static GameObject? Find(string name) => World.Current?.Find(name);
    public static GameObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current?.FindAllWithTag(tag) ?? [];
}
