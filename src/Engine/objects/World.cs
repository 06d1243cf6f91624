namespace Tavro.Engine;

/// <summary>The set of live objects: top-level objects in order, the running sequences and pending destroys.</summary>
public sealed class World
{
    private static World? _current;
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _destroyQueue = new();

    /// <summary>The world new objects join. Hosts install a fresh one; code outside a host gets a default one.</summary>
    public static World Current
    {
        // Objects keep the world they were constructed in, so replacing this affects only later
        // ones.
        get => _current ??= new World();
        internal set => _current = value;
    }

    internal SequenceRunner Sequences { get; } = new();
    // Reused by the frame loop so that a steady frame allocates nothing.
    private readonly List<GameObject> _updateList = new();
    private readonly List<GameObject> _lateList = new();
    private readonly Stack<GameObject> _walk = new();
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void QueueDestroy(GameObject go)
    {
        if (!_destroyQueue.Contains(go)) _destroyQueue.Add(go);
    }

    /// <summary>Every active object in hierarchy order (parents before children, siblings in order).</summary>
    public IEnumerable<GameObject> ActiveObjects()
    {
        var stack = new Stack<GameObject>();
        // Pushed in reverse because a stack pops the last first: roots A (children B, C) and D
        // come out as A, B, C, D. An inactive object is dropped with its whole subtree.
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            yield return go;
            var ch = go.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
        }
    }

    /// <summary>Fills <paramref name="into"/> with every active object in hierarchy order, without allocating.</summary>
    internal void CollectActive(List<GameObject> into)
    {
        into.Clear();
        var stack = _walk;
        stack.Clear();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            into.Add(go);
            var ch = go.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
        }
    }

    public GameObject? Find(string path)
    {
        // Splits off the root name only: "UI/Panel/Button" gives "UI" and "Panel/Button". If the
        // rest is missing under one root, the next root of that name is tried. Only the root must
        // be active.
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in _roots)
        {
            if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
            if (parts.Length == 1) return root;
            var t = root.Transform.Find(parts[1]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    /// <summary>Finds the first active component of a type anywhere.</summary>
    public T? FindComponent<T>() where T : class
    {
        // Called every frame (the main camera): a walk of our own instead of an iterator.
        var stack = _findWalk;
        stack.Clear();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var c = go.GetComponent<T>();
            if (c != null) { stack.Clear(); return c; }
            var ch = go.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
        }
        return null;
    }

    private readonly Stack<GameObject> _findWalk = new();

    internal void Update()
    {
        var objects = _updateList;
        CollectActive(objects);
        for (int o = 0; o < objects.Count; o++)
        {
            var comps = objects[o].Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (!c.Started) c.RunStart();
                if (c.IsActiveAndEnabled) c.GuardedUpdate();
            }
        }
    }

    internal void LateUpdate()
    {
        var objects = _lateList;
        CollectActive(objects);
        for (int o = 0; o < objects.Count; o++)
        {
            var comps = objects[o].Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsActiveAndEnabled && c.Started && c.HasLateUpdate) c.GuardedLateUpdate();
            }
        }
    }

    internal void ApplyDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            // Cleared before destroying, so requests made by OnDestroy handlers form a new batch
            // that the loop handles in the same call.
            _destroyQueue.Clear();
            foreach (var go in batch) go.DestroyNow();
        }
    }

    /// <summary>Destroys every top-level object that does not survive scene changes.</summary>
    internal void DestroySceneObjects()
    {
        // The flag is read on roots only; children go with their root. The copy is needed because
        // DestroyNow removes from _roots.
        foreach (var go in _roots.ToArray())
            if (!go.SurvivesSceneChange) go.DestroyNow();
        ApplyDestroys();
    }

    internal void DestroyAll()
    {
        foreach (var go in _roots.ToArray()) go.DestroyNow();
        _destroyQueue.Clear();
    }
}
