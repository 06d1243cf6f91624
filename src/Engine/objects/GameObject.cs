namespace Tavro.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a transform, an active flag and components.
/// Deactivated objects are skipped, never destroyed; <see cref="Destroy"/> takes effect at the end of the frame.
/// </summary>
public class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null) : this(name, parent, rect: false) { }

    /// <param name="rect">Give the object a <see cref="RectTransform"/> (UI objects).</param>
    protected internal GameObject(string name, Transform? parent, bool rect)
    {
        Name = name;
        World = World.Current;
        Transform = rect ? new RectTransform(this) : new Transform(this);
        World.AddRoot(this);
        if (parent != null) Transform.SetParent(parent);
    }

    /// <summary>Creates a UI object (with a <see cref="RectTransform"/>) under <paramref name="parent"/>.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, rect: true);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' is not a UI object.");
    internal World World { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when the scene changes (services, the loading overlay). Applies to top-level objects.</summary>
    public bool SurvivesSceneChange { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Components of this object and its descendants in hierarchy order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in _components) if (c is T t) yield return t;
        foreach (var child in Transform.Children.ToArray())
            foreach (var t in child.GameObject.GetComponentsInChildren<T>(includeInactive))
                yield return t;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Destroys at once; for scene teardown and tests.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        bool was = ActiveInHierarchy;
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyNow();
        if (was) foreach (var c in _components.ToArray()) c.Deactivate();
        IsDestroyed = true;
        foreach (var c in _components.ToArray()) c.DestroyInternal();
        if (Transform.Parent == null) World.RemoveRoot(this);
        Transform.DetachForDestroy();
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        // Snapshot: handlers may add components or reparent objects while this runs. Pooled objects are switched
        // on and off all the time, so the snapshots are rented rather than made.
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, _components.Count));
        int nComps = _components.Count;
        _components.CopyTo(comps);
        var children = Transform.Children;
        int nChildren = children.Count;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(Math.Max(1, nChildren));
        for (int i = 0; i < nChildren; i++) kids[i] = children[i];
        try
        {
            if (now)
            {
                for (int i = 0; i < nComps; i++) comps[i].Activate();
                for (int i = 0; i < nChildren; i++)
                    if (kids[i].GameObject.ActiveSelf) kids[i].GameObject.OnHierarchyChanged(wasActive: false);
            }
            else
            {
                for (int i = 0; i < nChildren; i++)
                    if (kids[i].GameObject.ActiveSelf) kids[i].GameObject.OnHierarchyChanged(wasActive: true);
                for (int i = 0; i < nComps; i++) comps[i].Deactivate();
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true);
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
        }
    }

    /// <summary>Finds an active top-level object's descendant by path ("Root/Child/Leaf").</summary>
    public static GameObject? Find(string path) => World.Current.Find(path);

    public override string ToString() => Name;
}
