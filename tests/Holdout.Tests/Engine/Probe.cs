using System.Collections;

namespace Holdout.Tests.EngineCore;

/// <summary>Shared record of what happened, in order.</summary>
public static class Journal
{
    // Per world: test classes run in parallel, each in its own world.
    public static List<string> Lines => World.Current.Get<Book>().Lines;
    private sealed class Book { public readonly List<string> Lines = new(); }
    public static void Add(string s) => Lines.Add(s);
    public static void Clear() => Lines.Clear();
    public static List<string> Of(string prefix) => Lines.Where(l => l.StartsWith(prefix + ":", StringComparison.Ordinal)).ToList();
}

/// <summary>Writes every life-cycle call to the journal as "tag:Call".</summary>
public class Probe : Component
{
    public string tag = "p";
    public int updates;

    protected override void Awake() => Journal.Add($"{tag}:Awake");
    protected override void OnEnable() => Journal.Add($"{tag}:OnEnable");
    protected override void Start() => Journal.Add($"{tag}:Start");
    protected override void Update() { updates++; Journal.Add($"{tag}:Update"); }
    protected override void LateUpdate() => Journal.Add($"{tag}:LateUpdate");
    protected override void OnDisable() => Journal.Add($"{tag}:OnDisable");
    protected override void OnDestroy() => Journal.Add($"{tag}:OnDestroy");
}

/// <summary>A component with no per-frame calls at all.</summary>
public sealed class Idle : Component { }

/// <summary>Runs any timed task the test hands it.</summary>
public sealed class TaskHost : Component
{
    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}
