namespace Velmor.Desktop;

/// <summary>
/// The bookkeeping of a texture cache without the textures' device: entries by key with their byte
/// size and the frame they were last drawn in, least recently used first. A null value records that
/// a key has nothing to draw, so a missing image is asked for once, not every frame. Released values
/// go to the release callback (the cache disposes the texture there).
/// </summary>
public sealed class TextureBook<TKey, TValue>
    where TKey : notnull
    where TValue : class
{
    private readonly Dictionary<TKey, LinkedListNode<Entry>> _entries = [];

    // Least recently used at the front; a touch moves the node to the back without allocating.
    private readonly LinkedList<Entry> _order = new();
    private readonly Action<TValue> _release;

    public TextureBook(long budgetBytes, Action<TValue> release)
    {
        BudgetBytes = budgetBytes;
        _release = release;
    }

    public long BudgetBytes { get; set; }

    public long Bytes { get; private set; }

    public int Count => _entries.Count;

    /// <summary>Finds an entry and marks it used in this frame. A found entry may hold null (nothing to draw).</summary>
    public bool TryGet(TKey key, long frame, out TValue? value)
    {
        if (!_entries.TryGetValue(key, out var node))
        {
            value = null;
            return false;
        }

        var entry = node.Value;
        if (entry.LastUsedFrame != frame)
        {
            entry.LastUsedFrame = frame;
            _order.Remove(node);
            _order.AddLast(node);
        }

        value = entry.Value;
        return true;
    }

    /// <summary>Adds an entry used in this frame, releasing an entry the key had before.</summary>
    public void Add(TKey key, TValue? value, long bytes, long frame)
    {
        if (_entries.Remove(key, out var old))
        {
            Remove(old);
        }

        var node = _order.AddLast(new Entry(key, value, bytes, frame));
        _entries.Add(key, node);
        Bytes += bytes;
    }

    /// <summary>Releases one entry now, whenever it was last used; false when the key has none.</summary>
    public bool Remove(TKey key)
    {
        if (!_entries.Remove(key, out var node))
        {
            return false;
        }

        Remove(node);
        return true;
    }

    /// <summary>
    /// Releases least recently used entries until the book fits its budget. Entries used in the current
    /// frame stay even over budget: the frame's draw calls may still refer to them.
    /// </summary>
    public int Trim(long currentFrame)
    {
        var released = 0;
        while (Bytes > BudgetBytes && _order.First is { } first && first.Value.LastUsedFrame < currentFrame)
        {
            _entries.Remove(first.Value.Key);
            Remove(first);
            released++;
        }

        return released;
    }

    /// <summary>Releases every entry last used before the given frame (sizes nobody draws any more after a resize).</summary>
    public int ReleaseUnusedSince(long frame)
    {
        var released = 0;
        while (_order.First is { } first && first.Value.LastUsedFrame < frame)
        {
            _entries.Remove(first.Value.Key);
            Remove(first);
            released++;
        }

        return released;
    }

    public void Clear() => ReleaseUnusedSince(long.MaxValue);

    private void Remove(LinkedListNode<Entry> node)
    {
        _order.Remove(node);
        Bytes -= node.Value.Bytes;
        if (node.Value.Value is { } value)
        {
            _release(value);
        }
    }

    private sealed class Entry(TKey key, TValue? value, long bytes, long frame)
    {
        public TKey Key { get; } = key;

        public TValue? Value { get; } = value;

        public long Bytes { get; } = bytes;

        public long LastUsedFrame { get; set; } = frame;
    }
}
