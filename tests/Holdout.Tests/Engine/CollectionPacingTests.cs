namespace Holdout.Tests.EngineCore;

/// <summary>Frames end with a small collection once the budget has been allocated. The allocation counter and
/// the collection are the test's own, so nothing here collects the heap the parallel tests share.</summary>
public class CollectionPacingTests
{
    private long _allocated;
    private int _runtimeCollections;
    private readonly List<int> _collectedAtFrame = new();

    public CollectionPacingTests()
    {
        TestWorld.Fresh();
        var cfg = CollectionPacing.Config;
        cfg.Allocated = () => _allocated;
        cfg.Collections = () => _runtimeCollections;
        cfg.Collect = () => { _collectedAtFrame.Add(Time.FrameCount); _runtimeCollections++; };
        // Every frame costs the same unless a test says otherwise: the machine's own timing stays out of it.
        cfg.FrameCost = () => _frameCost;
    }

    private double _frameCost = 5.0;

    /// <summary>Each frame allocates <paramref name="perFrame"/> bytes (from its per-frame call).</summary>
    private sealed class Allocator : Component
    {
        public Action? Each;
        protected override void Update() => Each?.Invoke();
    }

    private void Run(int frames, long perFrame)
    {
        var a = TestWorld.Spawn<Allocator>();
        a.Each = () => _allocated += perFrame;
        TestWorld.Step(frames);
    }

    [Theory]
    // Budget, bytes a frame, frames: collections made.
    [InlineData(0, 100_000, 60, 0)]          // off: the runtime decides
    [InlineData(256 * 1024, 1_000, 60, 0)]   // 60 KB in all: under the budget
    [InlineData(256 * 1024, 100_000, 60, 19)] // from frame 4 on, every third frame reaches 256 KB
    [InlineData(100, 1_000, 10, 9)]          // over the budget every frame (the first frame only sets the mark)
    public void A_frame_ends_with_a_collection_once_the_budget_is_allocated(long budget, long perFrame, int frames, int expected)
    {
        CollectionPacing.Budget = budget;
        Run(frames, perFrame);
        Assert.Equal(expected, _collectedAtFrame.Count);
        Assert.Equal(expected, CollectionPacing.Paced);
    }

    [Fact]
    public void A_collection_the_runtime_made_on_its_own_starts_the_count_again()
    {
        CollectionPacing.Budget = 300;
        var a = TestWorld.Spawn<Allocator>();
        a.Each = () => _allocated += 100;
        TestWorld.Step(3); // mark at frame 1's end, then 200 bytes: not yet
        Assert.Empty(_collectedAtFrame);
        _runtimeCollections++;
        TestWorld.Step(3); // the runtime's collection moved the mark: 200 bytes since
        Assert.Empty(_collectedAtFrame);
        TestWorld.Step(1);
        Assert.Single(_collectedAtFrame);
    }

    [Theory]
    // Cost of each frame from the one where the collection falls due, frames it waits.
    [InlineData(new[] { 5.0, 5.0 }, 0)]            // a usual frame collects
    [InlineData(new[] { 7.0, 5.0 }, 0)]            // under 1.5 times the usual
    [InlineData(new[] { 12.0, 5.0 }, 1)]           // a slow frame hands it on to the next
    [InlineData(new[] { 12.0, 14.0, 5.0 }, 2)]     // and the next, while they are slow
    [InlineData(new[] { 12.0, 12.0, 12.0, 12.0, 12.0, 12.0 }, 4)] // at most four frames
    public void A_slow_frame_hands_its_due_collection_on_to_the_next_frames(double[] costs, int waited)
    {
        CollectionPacing.Budget = 1000;
        var a = TestWorld.Spawn<Allocator>();
        a.Each = () => _allocated += 100;
        TestWorld.Step(20); // the usual cost is 5 ms; one collection (frame 11), the next falls due at frame 21
        Assert.Single(_collectedAtFrame);
        int dueAt = _collectedAtFrame[0] + 10;
        TestWorld.Step(dueAt - Time.FrameCount - 1);
        Assert.Single(_collectedAtFrame);
        foreach (double c in costs)
        {
            _frameCost = c;
            TestWorld.Step(1);
        }
        Assert.Equal(2, _collectedAtFrame.Count);
        Assert.Equal(dueAt + waited, _collectedAtFrame[1]);
    }

    [Fact]
    public void Slow_frames_collect_all_the_same_once_twice_the_budget_is_allocated()
    {
        CollectionPacing.Budget = 1000;
        var a = TestWorld.Spawn<Allocator>();
        a.Each = () => _allocated += 100;
        TestWorld.Step(30);
        int before = _collectedAtFrame.Count;
        a.Each = () => _allocated += 700;
        _frameCost = 50.0;
        TestWorld.Step(3); // 1,600 since the last: due, slow, waits; 2,300: past twice the budget, collects; then 700
        Assert.Equal(before + 1, _collectedAtFrame.Count);
    }

    [Fact]
    public void The_budget_is_the_hosts_and_outlasts_a_reset()
    {
        CollectionPacing.Budget = 1234;
        Holdout.Engine.Engine.Reset();
        Assert.Equal(1234, CollectionPacing.Budget);
        Assert.Equal(0, CollectionPacing.Paced);
    }
}
