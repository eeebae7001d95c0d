using System.Collections;

namespace Kestavon.Save;

/// <summary>An element added to a <see cref="ReactiveCollection{T}"/>, with its position.</summary>
public readonly record struct CollectionEvent<T>(int Index, T Value);

/// <summary>A list that tells its subscribers about every add. Screens subscribe to the player's owned blocks,
/// cards and bought products through it.</summary>
public sealed class ReactiveCollection<T> : IList<T>, IReadOnlyList<T>
{
    private readonly List<T> _items;
    private Subject<CollectionEvent<T>>? _add;

    public ReactiveCollection() => _items = new List<T>();
    public ReactiveCollection(IEnumerable<T> items) => _items = new List<T>(items);

    public Observable<CollectionEvent<T>> ObserveAdd() => _add ??= new Subject<CollectionEvent<T>>();

    public int Count => _items.Count;
    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => _items[index];
        set => _items[index] = value;
    }

    public void Add(T item) => Insert(_items.Count, item);

    /// <summary>Makes room for <paramref name="capacity"/> items at least, so that adding that many grows nothing.</summary>
    public void EnsureCapacity(int capacity) => _items.EnsureCapacity(capacity);

    public void AddRange(IEnumerable<T> items)
    {
        foreach (var item in items) Add(item);
    }

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        _add?.OnNext(new CollectionEvent<T>(index, item));
    }

    public bool Remove(T item)
    {
        int i = _items.IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index) => _items.RemoveAt(index);

    public void Clear() => _items.Clear();

    public bool Contains(T item) => _items.Contains(item);
    public int IndexOf(T item) => _items.IndexOf(item);
    public int FindIndex(Predicate<T> match) => _items.FindIndex(match);
    public T? Find(Predicate<T> match) => _items.Find(match);
    public void CopyTo(T[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
