/*
 * Keeps int values ordered by float key in two parallel arrays, the smallest at index 0 and the
 * children of i at 2i+1 and 2i+2; only the first Count slots are live.
 */
namespace Holdout.Engine;

/// <summary>A binary min-heap of (key, node) pairs; stale entries are skipped by the caller.</summary>
internal sealed class MinHeap(int capacity)
{
    private float[] _keys = new float[Math.Max(16, capacity)];
    private int[] _vals = new int[Math.Max(16, capacity)];
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Push(float key, int val)
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _vals, Count * 2);
        }
        int i = Count++;
        // Larger parents slide down into the hole, so the new pair is written just once, after the
        // loop.
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_keys[p] <= key) break;
            _keys[i] = _keys[p]; _vals[i] = _vals[p];
            i = p;
        }
        _keys[i] = key; _vals[i] = val;
    }

    /// <summary>
    /// Call only while Count is above 0.
    /// </summary>
    public void Pop(out float key, out int val)
    {
        key = _keys[0]; val = _vals[0];
        int n = --Count;
        if (n == 0) return;
        float k = _keys[n]; int v = _vals[n];
        int i = 0;
        // The last pair sinks from the root: with keys 1, 3, 2, 5, popping 1 lifts 2 to the root
        // and leaves 5 at index 2.
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && _keys[r] < _keys[l] ? r : l;
            if (_keys[m] >= k) break;
            _keys[i] = _keys[m]; _vals[i] = _vals[m];
            i = m;
        }
        _keys[i] = k; _vals[i] = v;
    }
}
