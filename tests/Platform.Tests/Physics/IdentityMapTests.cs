/*
 * Checks that IdentityMap tells keys apart by reference rather than by Equals, and that lookups
 * and writes on keys it already holds allocate nothing on the calling thread.
 */
using Fivestone.Platform.Physics;

namespace Fivestone.Platform.Tests.Physics;

public sealed class IdentityMapTests
{
    /// <summary>Equal by value, so a map that used Equals would merge two of them.</summary>
    sealed record Key(int N);

    [Fact]
    public void Keys_are_told_apart_by_identity_and_keep_their_values_through_growth()
    {
        var map = new IdentityMap<Key, int>(8);
        // Only ten distinct values across 5000 instances: a map using Equals would end with a
        // Count of 10.
        var keys = Enumerable.Range(0, 5000).Select(i => new Key(i % 10)).ToArray();
        for (int i = 0; i < keys.Length; i++) map.GetOrAdd(keys[i]) = i;
        // GetOrAdd returns a reference to the stored value, so += updates it in place: key 2 goes
        // from 2 to 100002, key 3 stays 3.
        for (int i = 0; i < keys.Length; i += 2) map.GetOrAdd(keys[i]) += 100_000; // a second write changes, not adds

        Assert.Equal(keys.Length, map.Count);
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.True(map.TryGetValue(keys[i], out int v));
            Assert.Equal(i % 2 == 0 ? i + 100_000 : i, v);
        }
        Assert.False(map.TryGetValue(new Key(0), out _), "an equal but new key is not in the map");

        map.Clear();
        Assert.Equal(0, map.Count);
        // Looks up the very instance stored earlier, so a miss here can only come from Clear.
        Assert.False(map.TryGetValue(keys[0], out _));
        map.GetOrAdd(keys[0]) = 7;
        Assert.True(map.TryGetValue(keys[0], out int again) && again == 7);
    }

    [Fact]
    public void Looking_up_and_writing_known_keys_allocates_nothing()
    {
        var map = new IdentityMap<Key, (Key, bool)>(64);
        var keys = Enumerable.Range(0, 64).Select(i => new Key(i)).ToArray();
        // Adds every key before the byte count starts, so the measured loop meets known keys only.
        foreach (var k in keys) map.GetOrAdd(k) = (k, false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = 0;
        for (int round = 0; round < 100; round++)
            foreach (var k in keys)
            {
                map.GetOrAdd(k) = (k, round % 2 == 0);
                if (map.TryGetValue(k, out var v) && v.Item1 == k) found++;
            }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6400, found);
    }
}
