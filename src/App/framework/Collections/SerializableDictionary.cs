// The serialisable map and its two concrete forms sit in the global namespace so the asset records name them plainly.
#pragma warning disable CA1050

using System.Collections;
using System.Globalization;

/// <summary>
/// A hash map whose whole working table (buckets, per-slot arrays, counters, free list) lives in plain fields, so a
/// stored map is used as stored with nothing rebuilt. Freed slots are reused last-freed first; enumeration walks the
/// live slots in order. Text keys hash with a fixed character hash, the same in every run, so stored chains stay valid.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>
    where TKey : notnull
{
    private int[]? _Buckets;
    private int[]? _HashCodes;
    private int[]? _Next;
    private int _Count;
    private int _Version;
    private int _FreeList;
    private int _FreeCount;
    private TKey[]? _Keys;
    private TValue[]? _Values;

    [NonSerialized]
    private readonly IEqualityComparer<TKey> _Comparer;

    /// <summary>An empty map of capacity 3 with the key type's default (deterministic for text) equality.</summary>
    public SerializableDictionary()
        : this(0, null)
    {
    }

    /// <summary>An empty map with at least the given capacity.</summary>
    public SerializableDictionary(int capacity)
        : this(capacity, null)
    {
    }

    /// <summary>An empty map using the given comparer.</summary>
    public SerializableDictionary(IEqualityComparer<TKey>? comparer)
        : this(0, comparer)
    {
    }

    /// <summary>An empty map with at least the given capacity and comparer; a negative capacity throws.</summary>
    public SerializableDictionary(int capacity, IEqualityComparer<TKey>? comparer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Initialize(capacity);
        _Comparer = comparer ?? DefaultComparer();
    }

    /// <summary>A map holding the pairs of <paramref name="dictionary"/> in its order.</summary>
    public SerializableDictionary(IDictionary<TKey, TValue> dictionary)
        : this(dictionary, null)
    {
    }

    /// <summary>A map holding the pairs of <paramref name="dictionary"/> in its order, with the given comparer; a null source throws.</summary>
    public SerializableDictionary(IDictionary<TKey, TValue> dictionary, IEqualityComparer<TKey>? comparer)
        : this(dictionary?.Count ?? 0, comparer)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        foreach (KeyValuePair<TKey, TValue> p in dictionary)
        {
            Add(p.Key, p.Value);
        }
    }

    /// <summary>The number of entries.</summary>
    public int Count => _Count - _FreeCount;

    /// <summary>The number of slots (a prime).</summary>
    public int Capacity => _Buckets?.Length ?? 0;

    /// <summary>The change counter, raised by every insertion, replacement, removal and non-empty clear.</summary>
    public int Version => _Version;

    /// <summary>Always false.</summary>
    public bool IsReadOnly => false;

    /// <summary>A new array of the keys of the live slots, in slot order.</summary>
    public TKey[] Keys
    {
        get
        {
            var keys = new TKey[Count];
            int n = 0;
            for (int i = 0; i < _Count; i++)
            {
                if (_HashCodes![i] >= 0)
                {
                    keys[n++] = _Keys![i];
                }
            }

            return keys;
        }
    }

    /// <summary>A new array of the values of the live slots, in slot order.</summary>
    public TValue[] Values
    {
        get
        {
            var values = new TValue[Count];
            int n = 0;
            for (int i = 0; i < _Count; i++)
            {
                if (_HashCodes![i] >= 0)
                {
                    values[n++] = _Values![i];
                }
            }

            return values;
        }
    }

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => Keys;

    ICollection<TValue> IDictionary<TKey, TValue>.Values => Values;

    /// <summary>A new standard map of the pairs in enumeration order.</summary>
    public Dictionary<TKey, TValue> AsDictionary
    {
        get
        {
            var d = new Dictionary<TKey, TValue>(Count, _Comparer);
            foreach (KeyValuePair<TKey, TValue> p in this)
            {
                d.Add(p.Key, p.Value);
            }

            return d;
        }
    }

    /// <summary>Gets the value of a key (a missing key throws, its text as the message) or adds or replaces it.</summary>
    public TValue this[TKey key]
    {
        get
        {
            int i = FindIndex(key);
            if (i < 0)
            {
                throw new KeyNotFoundException(Convert.ToString(key, CultureInfo.InvariantCulture));
            }

            return _Values![i];
        }

        set => Insert(key, value, false);
    }

    /// <summary>The value of the key, or <paramref name="defaultValue"/> when absent.</summary>
    public TValue this[TKey key, TValue defaultValue]
    {
        get
        {
            int i = FindIndex(key);
            return i >= 0 ? _Values![i] : defaultValue;
        }
    }

    /// <summary>Adds a pair; a present key throws "Key already exists: " and the key.</summary>
    public void Add(TKey key, TValue value) => Insert(key, value, true);

    /// <summary>Adds a pair; a present key throws.</summary>
    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    /// <summary>Empties the map; the capacity stays. Nothing changes on a map never filled.</summary>
    public void Clear()
    {
        if (_Count <= 0)
        {
            return;
        }

        Array.Fill(_Buckets!, -1);
        Array.Clear(_Keys!, 0, _Count);
        Array.Clear(_Values!, 0, _Count);
        Array.Clear(_HashCodes!, 0, _Count);
        Array.Clear(_Next!, 0, _Count);
        _FreeList = -1;
        _FreeCount = 0;
        _Count = 0;
        _Version++;
    }

    /// <summary>True when the key is present with an equal value.</summary>
    public bool Contains(KeyValuePair<TKey, TValue> item)
    {
        int i = FindIndex(item.Key);
        return i >= 0 && EqualityComparer<TValue>.Default.Equals(_Values![i], item.Value);
    }

    /// <summary>Whether the key is present.</summary>
    public bool ContainsKey(TKey key) => FindIndex(key) >= 0;

    /// <summary>Whether some live slot holds the value (null matches a stored null).</summary>
    public bool ContainsValue(TValue value)
    {
        for (int i = 0; i < _Count; i++)
        {
            if (_HashCodes![i] >= 0 && EqualityComparer<TValue>.Default.Equals(_Values![i], value))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Copies the live pairs in slot order into the array from <paramref name="index"/>.</summary>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (index < 0 || index > array.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), string.Format(CultureInfo.InvariantCulture, "index = {0} array.Length = {1}", index, array.Length));
        }

        if (array.Length - index < Count)
        {
            throw new ArgumentException(string.Format(
                CultureInfo.InvariantCulture,
                "The number of elements in the dictionary ({0}) is greater than the available space from index to the end of the destination array {1}.",
                Count,
                array.Length));
        }

        for (int i = 0; i < _Count; i++)
        {
            if (_HashCodes![i] >= 0)
            {
                array[index++] = new KeyValuePair<TKey, TValue>(_Keys![i], _Values![i]);
            }
        }
    }

    /// <summary>Removes the entry of the key; false when absent.</summary>
    public bool Remove(TKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_Buckets is null)
        {
            return false;
        }

        int hash = Hash(key);
        int bucket = hash % _Buckets.Length;
        int last = -1;
        for (int i = _Buckets[bucket]; i >= 0; last = i, i = _Next![i])
        {
            if (_HashCodes![i] == hash && _Comparer.Equals(_Keys![i], key))
            {
                if (last < 0)
                {
                    _Buckets[bucket] = _Next![i];
                }
                else
                {
                    _Next![last] = _Next[i];
                }

                _HashCodes[i] = -1;
                _Next[i] = _FreeList;
                _Keys[i] = default!;
                _Values![i] = default!;
                _FreeList = i;
                _FreeCount++;
                _Version++;
                return true;
            }
        }

        return false;
    }

    /// <summary>Removes the entry of the pair's key, whatever its value.</summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    /// <summary>True and the value when present; false and the default when absent.</summary>
    public bool TryGetValue(TKey key, out TValue value)
    {
        int i = FindIndex(key);
        if (i >= 0)
        {
            value = _Values![i];
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>An enumerator of the live pairs in slot order; it fails once the map changes.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static IEqualityComparer<TKey> DefaultComparer() =>
        typeof(TKey) == typeof(string) ? (IEqualityComparer<TKey>)(object)StableStringComparer.Instance : EqualityComparer<TKey>.Default;

    private int Hash(TKey key) => _Comparer.GetHashCode(key) & 2147483647;

    private void Initialize(int capacity)
    {
        int size = PrimeHelper.GetPrime(capacity);
        _Buckets = new int[size];
        Array.Fill(_Buckets, -1);
        _Keys = new TKey[size];
        _Values = new TValue[size];
        _HashCodes = new int[size];
        _Next = new int[size];
        _FreeList = -1;
    }

    private int FindIndex(TKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_Buckets is null)
        {
            return -1;
        }

        int hash = Hash(key);
        for (int i = _Buckets[hash % _Buckets.Length]; i >= 0; i = _Next![i])
        {
            if (_HashCodes![i] == hash && _Comparer.Equals(_Keys![i], key))
            {
                return i;
            }
        }

        return -1;
    }

    private void Insert(TKey key, TValue value, bool add)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_Buckets is null)
        {
            Initialize(0);
        }

        int hash = Hash(key);
        int bucket = hash % _Buckets!.Length;
        for (int i = _Buckets[bucket]; i >= 0; i = _Next![i])
        {
            if (_HashCodes![i] == hash && _Comparer.Equals(_Keys![i], key))
            {
                if (add)
                {
                    throw new ArgumentException("Key already exists: " + Convert.ToString(key, CultureInfo.InvariantCulture));
                }

                _Values![i] = value;
                _Version++;
                return;
            }
        }

        int slot;
        if (_FreeCount > 0)
        {
            slot = _FreeList;
            _FreeList = _Next![slot];
            _FreeCount--;
        }
        else
        {
            if (_Count == _Buckets.Length)
            {
                Resize();
                bucket = hash % _Buckets.Length;
            }

            slot = _Count;
            _Count++;
        }

        _HashCodes![slot] = hash;
        _Next![slot] = _Buckets[bucket];
        _Keys![slot] = key;
        _Values![slot] = value;
        _Buckets[bucket] = slot;
        _Version++;
    }

    private void Resize() => Resize(PrimeHelper.ExpandPrime(_Count), false);

    private void Resize(int newSize, bool forceNewHashCodes)
    {
        var buckets = new int[newSize];
        Array.Fill(buckets, -1);
        var keys = new TKey[newSize];
        var values = new TValue[newSize];
        var hashCodes = new int[newSize];
        var next = new int[newSize];
        Array.Copy(_Keys!, keys, _Count);
        Array.Copy(_Values!, values, _Count);
        Array.Copy(_HashCodes!, hashCodes, _Count);
        Array.Copy(_Next!, next, _Count);
        if (forceNewHashCodes)
        {
            for (int i = 0; i < _Count; i++)
            {
                if (hashCodes[i] != -1)
                {
                    hashCodes[i] = _Comparer.GetHashCode(keys[i]) & 2147483647;
                }
            }
        }

        for (int i = 0; i < _Count; i++)
        {
            int bucket = hashCodes[i] % newSize;
            next[i] = buckets[bucket];
            buckets[bucket] = i;
        }

        _Buckets = buckets;
        _Keys = keys;
        _Values = values;
        _HashCodes = hashCodes;
        _Next = next;
    }

    /// <summary>Prime capacities: a table about 1.2 apart from 37 on, then a search past it.</summary>
    public static class PrimeHelper
    {
        /// <summary>The prime capacities in increasing order.</summary>
        public static readonly int[] Primes =
        [
            3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919, 1103, 1327, 1597,
            1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591, 17519, 21023, 25229, 30293, 36353, 43627,
            52361, 62851, 75431, 90523, 108631, 130363, 156437, 187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827,
            807403, 968897, 1162687, 1395263, 1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
        ];

        /// <summary>True for 2 and for odd numbers no odd number from 3 up to their square root divides (1 counts).</summary>
        public static bool IsPrime(int candidate)
        {
            if ((candidate & 1) == 0)
            {
                return candidate == 2;
            }

            int limit = (int)Math.Sqrt(candidate);
            for (int divisor = 3; divisor <= limit; divisor += 2)
            {
                if (candidate % divisor == 0)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The first table prime at least <paramref name="min"/>, else the next odd prime p with (p − 1) not a multiple of 101; a negative minimum throws "min &lt; 0".</summary>
        public static int GetPrime(int min)
        {
            if (min < 0)
            {
                throw new ArgumentException("min < 0");
            }

            foreach (int p in Primes)
            {
                if (p >= min)
                {
                    return p;
                }
            }

            for (int i = min | 1; i < int.MaxValue; i += 2)
            {
                if (IsPrime(i) && (i - 1) % 101 != 0)
                {
                    return i;
                }
            }

            return min;
        }

        /// <summary>The capacity after growth: the prime at least twice the old size, capped at 2146435069.</summary>
        public static int ExpandPrime(int oldSize)
        {
            int newSize = unchecked(2 * oldSize);
            if (oldSize <= 2146435068 && newSize > 2146435068)
            {
                return 2146435069;
            }

            return GetPrime(newSize);
        }
    }

    /// <summary>Walks the live pairs in slot order; fails on its next step once the map has changed.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly SerializableDictionary<TKey, TValue> _Dictionary;
        private readonly int _Version;
        private int _Index;
        private KeyValuePair<TKey, TValue> _Current;

        internal Enumerator(SerializableDictionary<TKey, TValue> dictionary)
        {
            _Dictionary = dictionary;
            _Version = dictionary._Version;
            _Index = 0;
            _Current = default;
        }

        /// <summary>The current pair (the default before the first step and after the end).</summary>
        public readonly KeyValuePair<TKey, TValue> Current => _Current;

        readonly object IEnumerator.Current => _Current;

        /// <summary>Moves to the next live pair; false at the end.</summary>
        public bool MoveNext()
        {
            CheckVersion();
            while (_Index < _Dictionary._Count)
            {
                int i = _Index++;
                if (_Dictionary._HashCodes![i] >= 0)
                {
                    _Current = new KeyValuePair<TKey, TValue>(_Dictionary._Keys![i], _Dictionary._Values![i]);
                    return true;
                }
            }

            _Current = default;
            _Index = _Dictionary._Count + 1;
            return false;
        }

        /// <summary>Starts over.</summary>
        public void Reset()
        {
            CheckVersion();
            _Index = 0;
            _Current = default;
        }

        /// <summary>Does nothing.</summary>
        public readonly void Dispose()
        {
        }

        private readonly void CheckVersion()
        {
            if (_Version != _Dictionary._Version)
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Enumerator version {0} != Dictionary version {1}", _Version, _Dictionary._Version));
            }
        }
    }
}

/// <summary>Ordinal text equality with a hash computed from the characters alone (32-bit FNV-1a), the same in every process.</summary>
public sealed class StableStringComparer : IEqualityComparer<string>
{
    /// <summary>The shared instance.</summary>
    public static readonly StableStringComparer Instance = new();

    /// <inheritdoc/>
    public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

    /// <summary>The FNV-1a hash of the text's UTF-16 code units.</summary>
    public int GetHashCode(string obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        uint h = 2166136261;
        foreach (char c in obj)
        {
            h = (h ^ c) * 16777619;
        }

        return unchecked((int)h);
    }
}

/// <summary>A stored map of text to flag.</summary>
[Serializable]
public class PlistDictionary : SerializableDictionary<string, bool>
{
}

/// <summary>A stored map of text to text.</summary>
[Serializable]
public class PlistStringDictionary : SerializableDictionary<string, string>
{
}
