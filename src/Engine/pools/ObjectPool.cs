using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// Something a pool can make instances of. The engine has no object cloning, so a template is a recipe;
/// its orientation and scale are what callers may copy onto instances they place.
/// </summary>
public sealed class PoolTemplate(string name, Func<GameObject> create)
{
    public string Name { get; } = name;
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    internal GameObject Create() => create();
    public override string ToString() => Name;
}

/// <summary>
/// A named pool: per registered template a set of instances, made ahead of time so that spawning during play
/// creates nothing. Spawning reuses an inactive instance (or makes one when all are out) and activates it at
/// the world origin with no rotation; despawning deactivates it and keeps it for reuse.
/// </summary>
public sealed class ObjectPool
{
    private sealed class Entry
    {
        public readonly Stack<GameObject> Free = new();
        public readonly HashSet<GameObject> Out = new();
    }

    private readonly Dictionary<PoolTemplate, Entry> _entries = new();
    private readonly Dictionary<GameObject, PoolTemplate> _owner = new();
    private readonly GameObject _holder;

    public ObjectPool(string name)
    {
        Name = name;
        _holder = new GameObject("Pool " + name);
    }

    public string Name { get; }

    /// <summary>Instances made since the pool was created (pre-created ones included).</summary>
    public int CreatedCount { get; private set; }

    public bool IsRegistered(PoolTemplate template) => _entries.ContainsKey(template);

    /// <summary>Registers a template and makes <paramref name="preCreate"/> inactive instances of it (more when registered again).</summary>
    public void Register(PoolTemplate template, int preCreate)
    {
        var entry = EntryOf(template);
        // Room for every instance on either side, so handing them out and back does not grow the sets mid-run.
        entry.Free.EnsureCapacity(preCreate);
        entry.Out.EnsureCapacity(preCreate);
        for (int i = entry.Free.Count + entry.Out.Count; i < preCreate; i++) entry.Free.Push(Make(template));
    }

    /// <summary>An active instance at the world origin, no rotation, under <paramref name="parent"/> when given (keeping that world place).</summary>
    public GameObject Spawn(PoolTemplate template, Transform? parent = null)
    {
        var entry = EntryOf(template);
        GameObject go;
        do go = entry.Free.Count > 0 ? entry.Free.Pop() : Make(template);
        while (go.IsDestroyed);
        entry.Out.Add(go);
        go.Transform.SetParent(null);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        if (parent != null) go.Transform.SetParent(parent, keepWorld: true);
        go.SetActive(true);
        return go;
    }

    /// <summary>True while <paramref name="instance"/> is handed out by this pool.</summary>
    public bool IsSpawned(GameObject instance) =>
        _owner.TryGetValue(instance, out var t) && _entries[t].Out.Contains(instance);

    /// <summary>Takes an instance back. One that is not out of this pool (foreign, or returned twice) is refused with a log line.</summary>
    public bool Despawn(GameObject? instance)
    {
        if (instance == null) return false;
        if (!_owner.TryGetValue(instance, out var template) || !_entries[template].Out.Remove(instance))
        {
            Log.Warning($"Pool {Name}: '{instance.Name}' is not out of this pool; not taken back");
            return false;
        }
        if (instance.IsDestroyed) return true;
        instance.SetActive(false);
        instance.Transform.SetParent(_holder.Transform);
        _entries[template].Free.Push(instance);
        return true;
    }

    /// <summary>Instances of a template handed out now.</summary>
    public int SpawnedCount(PoolTemplate template) => _entries.TryGetValue(template, out var e) ? e.Out.Count : 0;

    private Entry EntryOf(PoolTemplate template)
    {
        if (!_entries.TryGetValue(template, out var e)) _entries[template] = e = new Entry();
        return e;
    }

    private GameObject Make(PoolTemplate template)
    {
        var go = template.Create();
        go.SetActive(false);
        go.Transform.SetParent(_holder.Transform);
        _owner[go] = template;
        CreatedCount++;
        return go;
    }
}
