using System.Collections;
using R3;

namespace Vantle.Core;

public readonly record struct ListAddEvent<T>(int Index, T Item);

public readonly record struct ListRemoveEvent<T>(int Index, T Item);

/// <summary>
/// An ordered list that allows duplicates and reports its changes synchronously: an add
/// notification after an append, a remove notification after a removal, each followed by a
/// count-changed notification. Removing takes the first occurrence; removing an absent item
/// changes nothing and notifies nobody.
/// </summary>
public sealed class ObservableList<T> : IReadOnlyList<T>, IDisposable
{
    private readonly List<T> _items = new();
    private readonly Subject<ListAddEvent<T>> _added = new();
    private readonly Subject<ListRemoveEvent<T>> _removed = new();
    private readonly Subject<int> _countChanged = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        _items.Add(item);
        _added.OnNext(new ListAddEvent<T>(_items.Count - 1, item));
        _countChanged.OnNext(_items.Count);
    }

    public bool Remove(T item)
    {
        var index = _items.IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        _items.RemoveAt(index);
        _removed.OnNext(new ListRemoveEvent<T>(index, item));
        _countChanged.OnNext(_items.Count);
        return true;
    }

    public bool Contains(T item) => _items.Contains(item);

    public T[] ToArray() => [.. _items];

    public Observable<ListAddEvent<T>> ObserveAdd() => _added;

    public Observable<ListRemoveEvent<T>> ObserveRemove() => _removed;

    /// <summary>Count changes; with <paramref name="notifyCurrentCount"/> the current count is delivered on subscription.</summary>
    public Observable<int> ObserveCountChanged(bool notifyCurrentCount = false) =>
        notifyCurrentCount
            ? Observable.Defer(() => _countChanged.Prepend(_items.Count))
            : _countChanged;

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public void Dispose()
    {
        _added.Dispose();
        _removed.Dispose();
        _countChanged.Dispose();
    }
}
