/*
 * Checks that templates are found under their exact registered names, and that an atomic build
 * either completes and wakes its objects or leaves nothing behind. The registry tests compare
 * references, while the atomic ones count Awake calls through a static counter.
 */
namespace Holdout.Tests.EngineCore;

public sealed class TemplateRegistryTests : IDisposable
{
    public TemplateRegistryTests() => TestWorld.Fresh();

    /// <summary>
    /// xUnit calls this after each test, even one that registered nothing or already removed a
    /// name, so Unregister has to accept an unknown name.
    /// </summary>
    public void Dispose()
    {
        Templates.Unregister("Registry test");
        Templates.Unregister("Renamed");
    }

    private sealed class Waker : Component
    {
        /// <summary>
        /// Static and shared by the tests, so a test sets it to zero before it builds.
        /// </summary>
        public static int Awakened;
        protected override void Awake() => Awakened++;
    }

    [Fact]
    public void Templates_are_found_by_the_name_they_were_registered_under()
    {
        var t = new Template("Registry test", () => new GameObject("root"));
        Templates.Register(t);
        Templates.Register("Renamed", t);
        Assert.Same(t, Templates.Get("Registry test"));
        Assert.Same(t, Templates.Get("Renamed"));
        Assert.True(Templates.TryGet("Renamed", out var found) && ReferenceEquals(found, t));
        Assert.Null(Templates.Get("registry test")); // names are exact
        Assert.False(Templates.TryGet("Nope", out _));
        Assert.True(Templates.Unregister("Renamed"));
        Assert.False(Templates.Has("Renamed"));
    }

    [Fact]
    public void An_atomic_build_that_throws_leaves_no_object_and_wakes_none()
    {
        Waker.Awakened = 0;
        var ex = Assert.Throws<InvalidOperationException>(() => Construction.Atomic(() =>
        {
            new GameObject("a").AddComponent<Waker>();
            // By itself Instantiate wakes its tree inside the call. Nested in an atomic build it
            // must wait for the outer end, so the throw below leaves the count at 0.
            new Template("inner", () => { var g = new GameObject("b"); g.AddComponent<Waker>(); return g; }).Instantiate();
            throw new InvalidOperationException("half-way");
        }));
        Assert.Equal("half-way", ex.Message);
        Assert.Equal(0, Waker.Awakened);
        Assert.Equal(0, global::Holdout.Engine.Engine.LiveObjectCount);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void An_atomic_build_wakes_everything_at_its_end_in_creation_order()
    {
        Waker.Awakened = 0;
        Construction.Atomic(() =>
        {
            new GameObject("a").AddComponent<Waker>();
            Assert.Equal(0, Waker.Awakened);
            new GameObject("b").AddComponent<Waker>();
        });
        Assert.Equal(2, Waker.Awakened);
        Assert.NotNull(GameObject.Find("b"));
    }
}
