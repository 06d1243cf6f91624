using Tavro.Engine;

namespace Tavro.UI;

/// <summary>
/// List items made once and reused: <see cref="Spawn"/> hands out a parked item (or makes one) under a parent,
/// <see cref="Despawn"/> parks it again. Returning an item twice or one made elsewhere is refused with a log line.
/// </summary>
public sealed class ItemPool<T> where T : Component
{
    private readonly Func<Transform, T> _make;
    private readonly Stack<T> _parked = new();
    private readonly HashSet<T> _out = new();

    public ItemPool(Func<Transform, T> make) => _make = make;

    public int Made { get; private set; }
    public int Parked => _parked.Count;

    public T Spawn(Transform parent)
    {
        T item;
        while (_parked.Count > 0)
        {
            item = _parked.Pop();
            if (item.GameObject.IsDestroyed) continue;
            item.Transform.SetParent(parent);
            item.Transform.SetAsLastSibling();
            item.GameObject.SetActive(true);
            _out.Add(item);
            return item;
        }
        item = _make(parent);
        Made++;
        _out.Add(item);
        return item;
    }

    public void Despawn(T item)
    {
        if (!_out.Remove(item)) { Log.Warning($"'{item.GameObject.Name}' is not out of this pool; not taken back"); return; }
        item.GameObject.SetActive(false);
        _parked.Push(item);
    }
}
