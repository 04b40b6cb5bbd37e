namespace Townfolk.Platform.Navigation;

/// <summary>
/// Agents bucketed by a uniform grid on the XZ plane, hashed into a table about four times the agent count
/// (a counting sort each build, no allocation once the arrays have grown). Neighbour queries look at the
/// 3×3 cells around a point, so the cell side must be at least the largest interaction distance.
/// What a neighbour query reads of an agent is copied in item order, so a query reads a few short runs of
/// memory rather than one scattered slot per neighbour (and threads steering at once share little).
/// </summary>
internal sealed class AgentHash
{
    /// <summary>What steering reads of a neighbour that no steering changes, copied at the build.</summary>
    public struct Body
    {
        public int index;        // the agent
        public int grid;
        public float r;
        public float destX, destZ;
        public bool present;     // walking or standing at the build (a queueing agent goes from one to the other)
    }

    private int[] _start = new int[129];
    private int[] _fill = new int[128];
    private Body[] _bodies = new Body[64];
    private int[] _bucketOf = new int[64];
    private float[] _x = new float[64], _z = new float[64];   // positions in item order, read in sweeps
    private int _mask;

    /// <summary>Sizes the arrays for <paramref name="count"/> agents; returns the bucket count for that many.</summary>
    public int Reserve(int count)
    {
        int size = 64;
        while (size < count * 4) size <<= 1;   // sparse enough that few far agents share a bucket with near ones
        if (_start.Length < size + 1)
        {
            _start = new int[size + 1];
            _fill = new int[size];
        }
        if (_bodies.Length < count)
        {
            _bodies = new Body[count];
            _bucketOf = new int[count];
            _x = new float[count];
            _z = new float[count];
        }
        return size;
    }
    private float _inv = 1f;

    public void Build(int count, NavigationWorld.AgentSlot[] slots, float cellSize)
    {
        int size = Reserve(count);
        _mask = size - 1;
        _inv = 1f / cellSize;
        Array.Clear(_start, 0, size + 1);
        for (int i = 0; i < count; i++)
        {
            int b = Bucket((int)MathF.Floor(slots[i].x * _inv), (int)MathF.Floor(slots[i].z * _inv));
            _bucketOf[i] = b;
            _start[b + 1]++;
        }
        for (int k = 1; k <= size; k++) _start[k] += _start[k - 1];
        Array.Copy(_start, _fill, size);
        for (int i = 0; i < count; i++)
        {
            int at = _fill[_bucketOf[i]]++;
            ref var sl = ref slots[i];
            _x[at] = sl.x;
            _z[at] = sl.z;
            ref var b = ref _bodies[at];
            b.index = i;
            b.grid = sl.grid;
            b.r = sl.r;
            b.destX = sl.destX;
            b.destZ = sl.destZ;
            b.present = sl.walking || sl.standing;
        }
    }

    /// <summary>Agents, bucket by bucket: bucket b holds Bodies[Start[b] .. Start[b + 1]).</summary>
    public int[] Start => _start;
    public Body[] Bodies => _bodies;

    /// <summary>The position of each item as it was at the build, in the same order as <see cref="Bodies"/>.</summary>
    public float[] ItemX => _x;
    public float[] ItemZ => _z;

    /// <summary>
    /// The distinct buckets of the 3×3 cells around (x, z) that come within one cell side of it (a corner cell
    /// often does not); returns how many (at most 9).
    /// </summary>
    public int BucketsAround(float x, float z, Span<int> buckets)
    {
        float gx = x * _inv, gz = z * _inv;
        int cx = (int)MathF.Floor(gx), cz = (int)MathF.Floor(gz);
        float fx = gx - cx, fz = gz - cz;   // where the point sits in its cell, 0..1
        int n = 0;
        for (int dz = -1; dz <= 1; dz++)
        {
            float ez = dz < 0 ? fz : dz > 0 ? 1f - fz : 0f;
            for (int dx = -1; dx <= 1; dx++)
            {
                float ex = dx < 0 ? fx : dx > 0 ? 1f - fx : 0f;
                if (ex * ex + ez * ez >= 1f) continue;
                int b = Bucket(cx + dx, cz + dz);
                bool seen = false;
                for (int k = 0; k < n; k++)
                    if (buckets[k] == b) { seen = true; break; }
                if (!seen) buckets[n++] = b;
            }
        }
        return n;
    }

    private int Bucket(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & _mask;
}
