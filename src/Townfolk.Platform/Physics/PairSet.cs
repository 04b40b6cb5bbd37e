namespace Townfolk.Platform.Physics;

/// <summary>
/// Open-addressing set of 64-bit pair keys. Clearing bumps a generation instead of wiping the arrays, so a
/// physics step can clear and refill it for free; the arrays only grow (during warm-up).
/// </summary>
internal sealed class PairSet
{
    private long[] _keys;
    private int[] _gens;
    private int _gen = 1;
    private int _count;
    private int _mask;

    public PairSet(int capacity = 64)
    {
        int size = 16;
        while (size < capacity * 2) size <<= 1;
        _keys = new long[size];
        _gens = new int[size];
        _mask = size - 1;
    }

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        if (++_gen == int.MaxValue)
        {
            Array.Clear(_gens);
            _gen = 1;
        }
    }

    /// <summary>Grows the arrays now for <paramref name="count"/> keys, so adding that many allocates nothing.</summary>
    public void Reserve(int count)
    {
        while ((count + 1) * 2 > _keys.Length) Grow();
    }

    /// <summary>Adds the key; false if it was already there.</summary>
    public bool Add(long key)
    {
        if ((_count + 1) * 2 > _keys.Length) Grow();
        int i = Slot(key);
        while (_gens[i] == _gen)
        {
            if (_keys[i] == key) return false;
            i = (i + 1) & _mask;
        }
        _gens[i] = _gen;
        _keys[i] = key;
        _count++;
        return true;
    }

    public bool Contains(long key)
    {
        int i = Slot(key);
        while (_gens[i] == _gen)
        {
            if (_keys[i] == key) return true;
            i = (i + 1) & _mask;
        }
        return false;
    }

    private int Slot(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & _mask;

    private void Grow()
    {
        var oldKeys = _keys;
        var oldGens = _gens;
        int oldGen = _gen;
        _keys = new long[oldKeys.Length * 2];
        _gens = new int[oldKeys.Length * 2];
        _mask = _keys.Length - 1;
        _gen = 1;
        _count = 0;
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldGens[i] == oldGen) Add(oldKeys[i]);
    }
}
