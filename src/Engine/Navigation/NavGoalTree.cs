namespace Holdout.Engine;

/// <summary>Every node's shortest walk to one goal node, grown outwards from the goal a budget of nodes at a
/// time (a search run backwards from the goal). Soldiers heading for the same place (the player, the post
/// they were sent to) read their paths off one tree instead of searching one by one: the first asker pays
/// for the nodes between him and the goal, everyone nearer is answered for the price of following the tree.</summary>
internal sealed class NavGoalTree
{
    private readonly NavGrid _g;
    private readonly float[] _dist;
    private readonly int[] _next;
    // Generation stamps: a node's distance counts when _seen holds the tree's generation, it is final when
    // _closed does; so starting again towards a new goal clears nothing (the level's floor is ~10^5 nodes).
    private readonly int[] _seen, _closed;
    private int _gen;
    private readonly MinHeap _open = new(1024);

    public int Goal { get; private set; } = -1;
    /// <summary>The frame it last answered (the least recently used tree is the one reused for a new goal).</summary>
    public int LastUsed;

    public NavGoalTree(NavGrid g)
    {
        _g = g;
        _dist = new float[g.SpanCount];
        _next = new int[g.SpanCount];
        _seen = new int[g.SpanCount];
        _closed = new int[g.SpanCount];
    }

    /// <summary>Start again towards <paramref name="goal"/> (the arrays are kept).</summary>
    public void Reset(int goal)
    {
        if (++_gen == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _gen = 1; }
        _open.Clear();
        Goal = goal;
        _dist[goal] = 0f;
        _next[goal] = goal;
        _seen[goal] = _gen;
        _open.Push(0f, goal);
    }

    public bool Settled(int n) => _closed[n] == _gen;

    /// <summary>The walking cost from n to the goal once n is settled.</summary>
    public float Cost(int n) => _dist[n];

    /// <summary>Grow until <paramref name="n"/> is settled (true) or the budget is spent or nothing is left to
    /// reach (false); each settled node takes one off the budget.</summary>
    public bool GrowUntil(int n, ref int budget)
    {
        float cs = _g.CellSize;
        float[] ys = _g.Y;
        int gen = _gen;
        Span<int> nb = stackalloc int[8];
        Span<float> cost = stackalloc float[8];
        while (_closed[n] != gen)
        {
            if (_open.Count == 0 || budget <= 0) return false;
            _open.Pop(out float d, out int m);
            if (_closed[m] == gen) continue;
            _closed[m] = gen;
            budget--;
            int count = _g.Neighbours(m, nb, cost);
            float ym = ys[m];
            for (int k = 0; k < count; k++)
            {
                int o = nb[k];
                if (_closed[o] == gen) continue;
                // The same step cost as the forward search (it is the same both ways).
                float nd = d + cost[k] * cs + MathF.Abs(ys[o] - ym) * 0.5f;
                if (_seen[o] == gen && nd >= _dist[o]) continue;
                _seen[o] = gen;
                _dist[o] = nd;
                _next[o] = m;
                _open.Push(nd, o);
            }
        }
        return true;
    }

    /// <summary>The nodes from settled <paramref name="a"/> to the goal.</summary>
    public void Chain(int a, List<int> nodes)
    {
        nodes.Clear();
        for (int n = a; n != Goal; n = _next[n]) nodes.Add(n);
        nodes.Add(Goal);
    }
}
