/*
 * Plays scripted changes to audio listeners and checks that AudioListener.Current gives the same
 * answer with CrowdFastPaths.UseListenerList on and off. The theory builds a scene, runs a row of
 * step names through a switch, and calls Same both before and after TestWorld.Step. Same gets its
 * two answers from Looked, which sets the static flag for one read and leaves it on. The fact
 * settles which listener wins when the age of the object and the age of its listener disagree.
 */
namespace Holdout.Tests.Audio;

/// <summary>The listener list must pick the listener the scene-wide search picks, whatever is switched on or off.</summary>
public class ListenerLookupTests
{
    private static Transform? Looked(bool list)
    {
        CrowdFastPaths.UseListenerList = list;
        // The flag is static, so it goes back to true even when the lookup throws; otherwise later
        // tests would run with the list switched off.
        try { return AudioListener.Current; }
        finally { CrowdFastPaths.UseListenerList = true; }
    }

    private static void Same(string step)
    {
        var searched = Looked(false);
        var listed = Looked(true);
        // Compared by reference, and two nulls count as agreement: finding no listener both ways
        // passes.
        Assert.True(ReferenceEquals(searched, listed), $"{step}: searched {searched?.GameObject.Name ?? "none"}, listed {listed?.GameObject.Name ?? "none"}");
    }

    [Theory]
    // Each step acts on listener a, b or c (or the camera) and then both lookups are compared.
    [InlineData("disable a", "enable a", "disable b", "disable a", "enable b")]
    [InlineData("hide a", "disable b", "show a", "hide a", "enable b")]
    [InlineData("destroy a", "destroy b", "destroy c")]
    [InlineData("hide parent", "disable a", "show parent", "destroy b", "enable a")]
    [InlineData("late c", "destroy a", "disable b", "destroy c", "enable b")]
    [InlineData("destroy b", "disable a", "disable c", "camera", "enable c")]
    public void The_listener_found_is_the_one_the_scene_search_finds(params string[] steps)
    {
        TestWorld.Fresh();
        var parent = new GameObject("Parent");
        var a = TestWorld.Spawn<AudioListener>("a");
        var b = TestWorld.Spawn<AudioListener>("b");
        b.Transform.SetParent(parent.Transform);
        AudioListener? c = null;
        if (steps[0] != "late c") c = TestWorld.Spawn<AudioListener>("c");
        Same("start");
        foreach (var step in steps)
        {
            switch (step)
            {
                case "disable a": a.Enabled = false; break;
                case "enable a": a.Enabled = true; break;
                case "disable b": b.Enabled = false; break;
                case "enable b": b.Enabled = true; break;
                case "disable c": c!.Enabled = false; break;
                case "enable c": c!.Enabled = true; break;
                case "hide a": a.GameObject.SetActive(false); break;
                case "show a": a.GameObject.SetActive(true); break;
                // Reaches b through its parent, while b's own Enabled flag and GameObject are left
                // alone.
                case "hide parent": parent.SetActive(false); break;
                case "show parent": parent.SetActive(true); break;
                case "destroy a": Component.Destroy(a.GameObject); break;
                case "destroy b": Component.Destroy(b.GameObject); break;
                case "destroy c": Component.Destroy(c!.GameObject); break;
                case "late c": c = new GameObject("c").AddComponent<AudioListener>(); break;
                case "camera": new GameObject("Cam").AddComponent<Camera>(); break;
            }
            // Comparing before the frame advances catches a list that is brought up to date only
            // by the next step.
            Same(step + " (same frame)");
            TestWorld.Step();
            Same(step);
        }
    }

    [Fact]
    public void A_listener_added_to_an_object_made_earlier_ranks_by_when_it_was_added()
    {
        TestWorld.Fresh();
        var early = new GameObject("early");
        var a = TestWorld.Spawn<AudioListener>("a");
        early.AddComponent<AudioListener>();
        Same("both");
        // early is the older object, but its listener came after a's, so a wins until it is
        // disabled.
        Assert.Same(a.Transform, AudioListener.Current);
        a.Enabled = false;
        Same("a off");
        Assert.Same(early.Transform, AudioListener.Current);
    }
}
