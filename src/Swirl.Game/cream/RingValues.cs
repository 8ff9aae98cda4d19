using System.Collections;

namespace Swirl.Game;

/// <summary>
/// The values of one ring or one segment. A skin's rebuild writes every ring straight into the mesh it is
/// building, so its rings are windows onto that mesh's buffers, valid until the next rebuild; a ring made by
/// hand keeps a list of its own. Adding to a window first copies it out into a list of its own, so the mesh
/// is never written through a ring.
/// </summary>
/// <summary>How many windows onto a mesh have been copied out since the game began, so a skin knows to show its rings again.</summary>
static class RingWindows
{
    internal static int Closed;
}

public sealed class RingValues<T> : IList<T>, IReadOnlyList<T>
{
    T[] _items = [];
    int _start, _count;
    bool _window;

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[_start + index];
        }
        set
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            Own(_count);
            _items[index] = value;
        }
    }

    public ReadOnlySpan<T> AsSpan() => _items.AsSpan(_start, _count);

    /// <summary>Shows <paramref name="count"/> values of <paramref name="buffer"/> from <paramref name="start"/>.</summary>
    internal void Show(T[] buffer, int start, int count)
    {
        // A skin shows the same buffers rebuild after rebuild; a reference is only stored when it changes.
        if (!ReferenceEquals(_items, buffer)) _items = buffer;
        _start = start;
        _count = count;
        _window = true;
    }

    /// <summary>Shows the first <paramref name="count"/> of <paramref name="values"/>.</summary>
    internal void Show(RingValues<T> values, int count) => Show(values._items, values._start, Math.Min(count, values._count));

    /// <summary>Whether these are the values of <paramref name="buffer"/> from <paramref name="start"/>.</summary>
    internal bool Shows(T[] buffer, int start) => _window && ReferenceEquals(_items, buffer) && _start == start;

    public void Add(T item)
    {
        Own(_count + 1);
        _items[_count++] = item;
    }

    public void AddRange(IEnumerable<T> items)
    {
        foreach (var item in items) Add(item);
    }

    public void Clear()
    {
        if (_window) (_items, _start, _window) = ([], 0, false);
        _count = 0;
    }

    /// <summary>Makes the values a list of this ring's own with room for <paramref name="capacity"/>.</summary>
    void Own(int capacity)
    {
        if (!_window && _items.Length >= capacity) return;
        if (_window) Interlocked.Increment(ref RingWindows.Closed);
        var own = new T[Math.Max(capacity, Math.Max(4, 2 * _count))];
        AsSpan().CopyTo(own);
        (_items, _start, _window) = (own, 0, false);
    }

    public int IndexOf(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < _count; i++) if (comparer.Equals(_items[_start + i], item)) return i;
        return -1;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Own(_count + 1);
        Array.Copy(_items, index, _items, index + 1, _count - index);
        _items[index] = item;
        _count++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Own(_count);
        Array.Copy(_items, index + 1, _items, index, _count - index - 1);
        _count--;
    }

    public bool Remove(T item)
    {
        int at = IndexOf(item);
        if (at < 0) return false;
        RemoveAt(at);
        return true;
    }

    public void CopyTo(T[] array, int arrayIndex) => AsSpan().CopyTo(array.AsSpan(arrayIndex));

    public bool IsReadOnly => false;

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(RingValues<T> values) : IEnumerator<T>
    {
        int _index = -1;
        public readonly T Current => values._items[values._start + _index];
        readonly object? IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < values._count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
