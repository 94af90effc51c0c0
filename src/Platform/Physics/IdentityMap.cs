using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fivestone.Platform.Physics;

/// <summary>
/// A map keyed by object identity, open-addressed on the objects' identity hashes. The physics step looks
/// objects of the library up every step (a trigger contact each), and a dictionary of objects pays two
/// virtual calls a look-up for the same answer. Entries are never removed: it is meant for pooled keys that
/// come back. It grows (allocates) only past a new high.
/// </summary>
internal sealed class IdentityMap<TKey, TValue> where TKey : class
{
    struct Entry
    {
        public TKey? Key;
        public TValue Value;
    }

    Entry[] _entries;
    int _count;

    /// <param name="room">Keys it holds before it first grows.</param>
    public IdentityMap(int room) => _entries = new Entry[BitOperations.RoundUpToPowerOf2((uint)Math.Max(room, 4) * 2)];

    public int Count => _count;

    public void Clear()
    {
        Array.Clear(_entries);
        _count = 0;
    }

    /// <summary>The key's value, made (default) when the key is new.</summary>
    public ref TValue GetOrAdd(TKey key)
    {
        ref var e = ref Slot(_entries, key);
        if (e.Key is null)
        {
            if ((_count + 1) * 2 > _entries.Length)
            {
                Grow();
                e = ref Slot(_entries, key);
            }
            e.Key = key;
            _count++;
        }
        return ref e.Value;
    }

    public bool TryGetValue(TKey key, out TValue value)
    {
        ref var e = ref Slot(_entries, key);
        if (e.Key is null)
        {
            value = default!;
            return false;
        }
        value = e.Value;
        return true;
    }

    /// <summary>Slots to pass over with <see cref="KeyAt"/> and <see cref="ValueAt"/> (a walk over every entry).</summary>
    public int SlotCount => _entries.Length;

    /// <summary>The key in slot <paramref name="i"/>, null when the slot is empty.</summary>
    public TKey? KeyAt(int i) => _entries[i].Key;

    public ref TValue ValueAt(int i) => ref _entries[i].Value;

    /// <summary>The key's slot, or the empty slot where it would go (the table is never full).</summary>
    static ref Entry Slot(Entry[] entries, TKey key)
    {
        int mask = entries.Length - 1;
        int i = RuntimeHelpers.GetHashCode(key) & mask;
        while (true)
        {
            ref var e = ref entries[i];
            if (e.Key is null || ReferenceEquals(e.Key, key)) return ref e;
            i = (i + 1) & mask;
        }
    }

    void Grow()
    {
        var old = _entries;
        _entries = new Entry[old.Length * 2];
        for (int i = 0; i < old.Length; i++)
            if (old[i].Key is { } k) Slot(_entries, k) = old[i];
    }
}
