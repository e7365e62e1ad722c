/*
 * Exercises component lookup and the transform hierarchy on one small tree, built anew for each
 * test. The tree mixes classes that share an interface with one that doesn't, and has an inactive
 * branch, so each query has something to find, something to skip and an order to keep. Tests that
 * disable, destroy or move objects change only their own tree.
 */
namespace Holdout.Tests.EngineCore;

public class ComponentQueryTests
{
    /// <summary>
    /// Alpha and Beta implement this and Gamma doesn't, so an interface query must match two
    /// unrelated classes and leave the third out.
    /// </summary>
    private interface IListener { }
    private sealed class Alpha : Component, IListener { public string id = ""; }
    private sealed class Beta : Component, IListener { public string id = ""; }
    private sealed class Gamma : Component { public string id = ""; }

    private readonly GameObject _root, _a, _a1, _b, _hidden, _hiddenChild;

    //  Root (Gamma "root")
    //   ├─ A (Alpha "a")
    //   │   └─ A1 (Beta "a1", Gamma "a1")
    //   ├─ Hidden [inactive] (Gamma "hidden")
    //   │   └─ HiddenChild (Alpha "hiddenChild")
    //   └─ B (Beta "b")
    public ComponentQueryTests()
    {
        TestWorld.Fresh();
        _root = new GameObject("Root");
        _root.AddComponent<Gamma>().id = "root";
        _a = new GameObject("A", _root.Transform);
        _a.AddComponent<Alpha>().id = "a";
        _a1 = new GameObject("A1", _a.Transform);
        _a1.AddComponent<Beta>().id = "a1";
        _a1.AddComponent<Gamma>().id = "a1";
        _hidden = new GameObject("Hidden", _root.Transform);
        _hidden.AddComponent<Gamma>().id = "hidden";
        _hiddenChild = new GameObject("HiddenChild", _hidden.Transform);
        _hiddenChild.AddComponent<Alpha>().id = "hiddenChild";
        // Only the parent is switched off. HiddenChild becomes inactive through it, which is what
        // the searches must notice.
        _hidden.SetActive(false);
        _b = new GameObject("B", _root.Transform);
        _b.AddComponent<Beta>().id = "b";
    }

    [Fact]
    public void Own_components_by_class_interface_and_type()
    {
        Assert.Equal("a1", _a1.GetComponent<Gamma>()!.id);
        Assert.IsType<Beta>(_a1.GetComponent<IListener>());
        Assert.Null(_a1.GetComponent<Alpha>());
        // Two means Beta and Gamma: the object's transform is not counted as a component.
        Assert.Equal(2, _a1.GetComponents<Component>().Count);
        Assert.IsType<Gamma>(_a1.GetComponent(typeof(Gamma)));
        Assert.True(_a.TryGetComponent<Alpha>(out var alpha) && alpha.id == "a");
    }

    [Theory]
    [InlineData(false, "a,b")]
    [InlineData(true, "a,hiddenChild,b")]
    public void Children_are_searched_depth_first_in_child_order(bool includeInactive, string expectedAlphaOrBeta)
    {
        // A1's Beta matches in both cases and is filtered out, so the expected strings name only
        // the other listeners.
        var found = _root.GetComponentsInChildren<IListener>(includeInactive)
            .Select(l => l switch { Alpha x => x.id, Beta y => y.id, _ => "?" })
            .Where(id => id != "a1");
        Assert.Equal(expectedAlphaOrBeta, string.Join(",", found));
        // The search starts on an inactive object here, and without includeInactive even its own
        // subtree yields null.
        Assert.Equal(includeInactive ? "hiddenChild" : null, _hidden.GetComponentInChildren<Alpha>(includeInactive)?.id);
    }

    [Fact]
    public void First_match_in_children_includes_the_object_itself()
    {
        Assert.Equal("root", _root.GetComponentInChildren<Gamma>()!.id);
        Assert.Equal("a", _root.GetComponentInChildren<Alpha>()!.id);
        Assert.Equal("a1", _root.GetComponentInChildren<Beta>()!.id);
        var gammas = _root.GetComponentsInChildren<Gamma>(includeInactive: true).Select(g => g.id);
        // Depth first: A's child a1 comes before A's sibling hidden.
        Assert.Equal(["root", "a1", "hidden"], gammas);
    }

    [Fact]
    public void Parents_are_searched_from_the_object_up()
    {
        // The search begins with the object itself, so A1's own Gamma wins over the root's.
        Assert.Equal("a1", _a1.GetComponentInParent<Gamma>()!.id);
        Assert.Equal("a", _a1.GetComponentInParent<Alpha>()!.id);
        Assert.Equal("root", _b.GetComponentInParent<Gamma>()!.id);
        Assert.Null(_root.GetComponentInParent<Alpha>());
    }

    [Fact]
    public void All_active_components_of_a_type_or_interface_in_creation_order()
    {
        var listeners = Component.FindObjectsOfType<IListener>()
            .Select(l => l switch { Alpha x => x.id, Beta y => y.id, _ => "?" });
        Assert.Equal(["a", "a1", "b"], listeners);

        // A disabled component drops out of the search although its object stays active.
        _a1.GetComponent<Beta>()!.Enabled = false;
        var survivor = new GameObject("Survivor");
        survivor.AddComponent<Alpha>().id = "survivor";
        Component.DontDestroyOnLoad(survivor);
        _hidden.SetActive(true);

        var ids = Component.FindObjectsOfType<IListener>().Select(l => l switch { Alpha x => x.id, Beta y => y.id, _ => "?" });
        // The place follows creation, not activation: hiddenChild was switched on last but was
        // made before b. An object kept across loads is still found.
        Assert.Equal(["a", "hiddenChild", "b", "survivor"], ids);
        Assert.Equal("a", Component.FindObjectOfType<Alpha>()!.id);

        GameObject.Destroy(_a);
        // No frame is stepped after Destroy, so a destroyed object must vanish from searches at
        // once.
        Assert.Equal("hiddenChild", Component.FindObjectOfType<Alpha>()!.id);
    }

    [Fact]
    public void Child_order_paths_and_reparenting()
    {
        Assert.Equal(3, _root.Transform.ChildCount);
        Assert.Equal(["A", "Hidden", "B"], _root.Transform.Children.Select(c => c.Name));
        Assert.Same(_a1.Transform, _root.Transform.Find("A/A1"));
        Assert.Null(_root.Transform.Find("A/Nope"));
        // FindDeep takes a bare name at any depth and also reaches inactive objects, whereas Find
        // above follows a path.
        Assert.Same(_hiddenChild.Transform, _root.Transform.FindDeep("HiddenChild"));

        _b.Transform.SetAsFirstSibling();
        Assert.Equal(["B", "A", "Hidden"], _root.Transform.Children.Select(c => c.Name));
        Assert.Equal(0, _b.Transform.GetSiblingIndex());

        _hiddenChild.Transform.SetParent(_a.Transform);
        Assert.True(_hiddenChild.ActiveInHierarchy); // out from under the inactive parent
        Assert.Same(_a.Transform, _hiddenChild.Transform.Parent);
        Assert.True(_hiddenChild.Transform.IsChildOf(_root.Transform));
        // A1 is a descendant of the root, so this move would close a loop in the hierarchy and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => _root.Transform.SetParent(_a1.Transform));
    }
}
