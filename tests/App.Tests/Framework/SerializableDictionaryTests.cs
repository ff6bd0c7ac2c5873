/*
 * Pins down the behaviour of the serializable dictionary that callers can observe: its growth, the
 * order of enumeration, the version counter, the errors and the hash of text keys. Entries live in
 * slots, and a removed entry frees its slot for the next key, which explains both the order checks
 * and the care taken with freed slots. Each successful change raises the version, and a running
 * enumerator compares it with the one it began with.
 */
using Xunit;

namespace App.Tests.Framework;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void Capacity_grows_through_the_prime_table()
    {
        var d = new SerializableDictionary<string, int>();
        Assert.Equal(3, d.Capacity);
        for (int i = 0; i < 3; i++)
        {
            d.Add("k" + i, i);
        }

        Assert.Equal(3, d.Capacity);
        // Growth happens only when a key finds no room: the fourth takes the capacity from 3 to 7,
        // the eighth from 7 to 17, and the order of the keys survives both moves.
        d.Add("k3", 3);
        Assert.Equal(7, d.Capacity);
        for (int i = 4; i < 8; i++)
        {
            d.Add("k" + i, i);
        }

        Assert.Equal(17, d.Capacity);
        Assert.Equal(["k0", "k1", "k2", "k3", "k4", "k5", "k6", "k7"], d.Keys);
    }

    [Fact]
    public void A_freed_slot_is_reused_so_the_new_key_is_enumerated_in_its_place()
    {
        var d = new SerializableDictionary<string, string> { { "a", "1" }, { "b", "2" }, { "c", "3" } };
        Assert.True(d.Remove("b"));
        Assert.Equal(["a", "c"], d.Keys);
        Assert.Equal(["1", "3"], d.Values);
        Assert.Equal(2, d.Count);
        // "z" takes the slot that "b" left, so it is enumerated between "a" and "c" and not at the
        // end.
        d.Add("z", "9");
        Assert.Equal(["a", "z", "c"], d.Select(p => p.Key));
        // Removing by pair looks at the key alone: the stored value is "9", yet the entry goes.
        Assert.True(d.Remove(new KeyValuePair<string, string>("z", "other value")));
        Assert.False(d.ContainsKey("z"));
    }

    [Fact]
    public void Changes_are_versioned_and_break_a_running_enumeration()
    {
        var d = new SerializableDictionary<string, int> { { "a", 1 }, { "b", 2 } };
        int v = d.Version;
        // Overwriting an existing value counts as a change, although no key is added.
        d["a"] = 5;
        Assert.Equal(v + 1, d.Version);
        Assert.Equal(["a", "b"], d.Keys);
        var e = d.GetEnumerator();
        Assert.True(e.MoveNext());
        // The enumerator began at v + 1 and this write makes it v + 2, so the next move must throw
        // and name both numbers.
        d["b"] = 7;
        InvalidOperationException ex = Assert.Throws<InvalidOperationException>(() => e.MoveNext());
        Assert.Equal("Enumerator version " + (v + 1) + " != Dictionary version " + (v + 2), ex.Message);

        int before = d.Version;
        // A call that changes nothing, such as removing a missing key or clearing an empty map,
        // must leave the version alone, or it would break enumerations for no reason.
        Assert.False(d.Remove("missing"));
        Assert.Equal(before, d.Version);
        var fresh = new SerializableDictionary<string, int>();
        fresh.Clear();
        Assert.Equal(0, fresh.Version);
    }

    [Fact]
    public void Errors_name_what_went_wrong_and_leave_the_map_unchanged()
    {
        var d = new SerializableDictionary<string, int> { { "a", 1 } };
        ArgumentException dup = Assert.Throws<ArgumentException>(() => d.Add("a", 2));
        Assert.Equal("Key already exists: a", dup.Message);
        Assert.Equal(1, d["a"]);
        Assert.Equal("nope", Assert.Throws<KeyNotFoundException>(() => d["nope"]).Message);
        // The indexer with a second argument returns that argument for a missing key, where the
        // plain one throws.
        Assert.Equal(4, d["nope", 4]);
        Assert.Throws<ArgumentNullException>(() => d.ContainsKey(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SerializableDictionary<string, int>(-1));

        d.Add("b", 2);
        var exact = new KeyValuePair<string, int>[2];
        d.CopyTo(exact, 0);
        Assert.Equal("b", exact[1].Key);
        ArgumentException small = Assert.Throws<ArgumentException>(() => d.CopyTo(new KeyValuePair<string, int>[1], 0));
        Assert.Equal("The number of elements in the dictionary (2) is greater than the available space from index to the end of the destination array 1.", small.Message);
        // Index 3 lies beyond the end of a two-element array, which is reported as a bad index and
        // not as too little space.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.CopyTo(exact, 3));
    }

    [Fact]
    public void Value_search_finds_stored_nulls_and_ignores_freed_slots()
    {
        var d = new SerializableDictionary<string, string?> { { "a", "x" }, { "b", null } };
        Assert.True(d.ContainsValue(null));
        // An emptied slot can hold null as its default value, so the search must skip freed slots
        // or it would still find one here.
        d.Remove("b");
        Assert.False(d.ContainsValue(null));
        Assert.Contains(new KeyValuePair<string, string?>("a", "x"), d);
        // Unlike removal by pair, this lookup compares the value as well.
        Assert.DoesNotContain(new KeyValuePair<string, string?>("a", "y"), d);
    }

    /// <summary>
    /// A minimum that is itself in the table is returned unchanged, and 4 goes up to the next
    /// entry, 7. One past 7199369 the table is used up, and the search finds 7199371.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, 7)]
    [InlineData(7199369, 7199369)]
    [InlineData(7199370, 7199371)]
    public void Primes_come_from_the_table_then_from_the_search(int min, int prime) =>
        Assert.Equal(prime, SerializableDictionary<string, int>.PrimeHelper.GetPrime(min));

    [Fact]
    public void Text_keys_hash_the_same_in_every_process()
    {
        // FNV-1a of "a": a fixed number, unlike the runtime's per-process string hash.
        Assert.Equal(unchecked((int)0xE40C292C), StableStringComparer.Instance.GetHashCode("a"));
        // The second string is a separate object with the same characters, so equal hashes show
        // that the content counts and not the reference.
        Assert.Equal(StableStringComparer.Instance.GetHashCode("pack"), StableStringComparer.Instance.GetHashCode(new string("pack".ToCharArray())));
        Assert.Throws<ArgumentException>(() => SerializableDictionary<string, int>.PrimeHelper.GetPrime(-1));
        var plist = new Quillwick.BuildSettings.Builder.ConfigurableIOSXCodeSettings();
        Assert.Equal(7, plist.FrameworksToAdd.Count);
        Assert.True(plist.plistSettingsToAdd["UIRequiresFullScreen"]);
        Assert.Equal("-ObjC", plist.CustomLinkFlags["OTHER_LDFLAGS"]);
    }
}
