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
    }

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

    [Fact]
    public void The_budget_is_the_hosts_and_outlasts_a_reset()
    {
        CollectionPacing.Budget = 1234;
        Holdout.Engine.Engine.Reset();
        Assert.Equal(1234, CollectionPacing.Budget);
        Assert.Equal(0, CollectionPacing.Paced);
    }
}
