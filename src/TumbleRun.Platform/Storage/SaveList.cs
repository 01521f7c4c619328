using System.Collections;

namespace TumbleRun.Platform.Storage;

/// <summary>
/// A list as a save file stores it: items, capacity and modification counter behave exactly as
/// in the standard generic list, so a file written from it matches what the classic binary
/// serializer wrote for the same list. Capacity grows 0 → 4 → 8 → 16…; every Add, indexer set
/// and Clear counts one in <see cref="Version"/>. A list read from a file keeps the file's
/// capacity and counter and goes on from there.
/// </summary>
public sealed class SaveList<T> : IReadOnlyList<T>
{
    private const int DefaultCapacity = 4;

    private T[] _items;
    private int _count;
    private int _version;

    /// <summary>An empty list with capacity 0.</summary>
    public SaveList()
    {
        _items = Array.Empty<T>();
    }

    /// <summary>An empty list with room for <paramref name="capacity"/> items.</summary>
    public SaveList(int capacity)
    {
        if (capacity < 0 || capacity > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(capacity));
        _items = capacity == 0 ? Array.Empty<T>() : new T[capacity];
    }

    /// <summary>A list as it was saved: its items, its capacity (at least the item count) and its
    /// modification counter.</summary>
    public SaveList(IEnumerable<T> items, int capacity, int version)
        : this(capacity)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            if (_count == _items.Length)
                throw new ArgumentException("More items than the capacity.", nameof(items));
            _items[_count++] = item;
        }
        _version = version;
    }

    public int Count => _count;

    /// <summary>Length of the backing array; what a save file stores as the array length.</summary>
    public int Capacity => _items.Length;

    /// <summary>Modification counter; wraps around like the standard list's.</summary>
    public int Version => _version;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index];
        }
        set
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            _items[index] = value;
            _version = unchecked(_version + 1);
        }
    }

    public void Add(T item)
    {
        _version = unchecked(_version + 1);
        if (_count == _items.Length) Grow();
        _items[_count++] = item;
    }

    /// <summary>Removes every item; the capacity stays.</summary>
    public void Clear()
    {
        _version = unchecked(_version + 1);
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private void Grow()
    {
        int capacity = _items.Length == 0 ? DefaultCapacity : 2 * _items.Length;
        if ((uint)capacity > (uint)Array.MaxLength) capacity = Array.MaxLength;
        if (capacity <= _count) throw new OutOfMemoryException("The list is at its largest size.");
        Array.Resize(ref _items, capacity);
    }

    /// <summary>The backing array, spare slots included (for the writer).</summary>
    internal ReadOnlySpan<T> Slots => _items;

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items; throws if the list changes meanwhile, as the standard list does.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly SaveList<T> _list;
        private readonly int _version;
        private int _index;
        private T _current;

        internal Enumerator(SaveList<T> list)
        {
            _list = list;
            _version = list._version;
            _index = 0;
            _current = default!;
        }

        public readonly T Current => _current;

        readonly object? IEnumerator.Current => _current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("The list changed during enumeration.");
            if (_index < _list._count)
            {
                _current = _list._items[_index++];
                return true;
            }
            _current = default!;
            return false;
        }

        public void Reset()
        {
            if (_version != _list._version) throw new InvalidOperationException("The list changed during enumeration.");
            _index = 0;
            _current = default!;
        }

        public readonly void Dispose() { }
    }
}
