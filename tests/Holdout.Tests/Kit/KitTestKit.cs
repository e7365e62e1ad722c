namespace Holdout.Tests.PlayerKit;

/// <summary>On-screen buttons that behave like the mission's: a press is visible from the pointer-down
/// until the end of that frame, a hold until the pointer-up.</summary>
public sealed class FakeTouchControls : Component, ITouchControls
{
    private bool _fireP, _fireH, _reloadP, _reloadH, _switchP, _switchH;
    public bool FireBtnPressed => _fireP;
    public bool FireBtnHeld => _fireH;
    public bool ReloadBtnPressed => _reloadP;
    public bool ReloadBtnHeld => _reloadH;
    public bool SwitchBtnPressed => _switchP;
    public bool SwitchBtnHeld => _switchH;

    public void FireDown() { _fireP = _fireH = true; StartCoroutine(Reset(() => _fireP = false)); }
    public void FireUp() => _fireH = false;
    public void ReloadDown() { _reloadP = _reloadH = true; StartCoroutine(Reset(() => _reloadP = false)); }
    public void SwitchDown() { _switchP = _switchH = true; StartCoroutine(Reset(() => _switchP = false)); }

    private static System.Collections.IEnumerator Reset(Action a)
    {
        yield return WaitForEndOfFrame.Instance;
        a();
    }
}

/// <summary>Records every hit and the order of events around it.</summary>
public sealed class RecordingTarget : Component, IDamageable
{
    public readonly List<string> log = new();
    public float hitPoints = 1000f;
    public bool IsDead => hitPoints <= 0f;
    public void ApplyDamage(DamageInfo info)
    {
        hitPoints -= info.amount;
        log.Add($"damage {info.amount:0.##} {(info.isHeadshot ? "head" : "body")}");
    }
}

internal static class KitTestKit
{
    /// <summary>Pointer-down events run in the UI phase of the next frame, before the per-frame calls.</summary>
    public static void DuringPointerPhase(Action a)
    {
        var world = World.Current;
        void Once() { Engine.Engine.PointerPhase -= Once; if (World.Current == world) a(); }
        Engine.Engine.PointerPhase += Once;
    }

    /// <summary>Run <paramref name="a"/> in the input phase of every frame until the engine is reset (a new world).</summary>
    public static void EveryInputPhase(Action a)
    {
        var world = World.Current;
        void Run() { if (World.Current == world) a(); else Engine.Engine.InputPhase -= Run; }
        Engine.Engine.InputPhase += Run;
    }

    public static GameObject Floor(float size = 60f)
    {
        var floor = new GameObject("Floor") { Layer = Layers.World };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return floor;
    }

    /// <summary>A fresh world with a floor and the player template standing on it after ten frames.</summary>
    public static PlayerCharacter StandingPlayer()
    {
        TestWorld.Fresh();
        Floor();
        var p = Player();
        TestWorld.Step(10);
        return p;
    }

    /// <summary>The full player template at the origin, looking along +z.</summary>
    public static PlayerCharacter Player(Vector3? feet = null)
    {
        var root = PlayerTemplate.Template.Instantiate(feet ?? Vector3.Zero, Quaternion.Identity);
        return root.GetComponentInChildren<PlayerCharacter>()!;
    }

    /// <summary>A target with a head box above a body box at <paramref name="distance"/> metres straight ahead of the eye.</summary>
    public static RecordingTarget Target(Vector3 eye, float distance)
    {
        var root = new GameObject("Target");
        root.Transform.Position = eye + new Vector3(0f, 0f, distance);
        var t = root.AddComponent<RecordingTarget>();
        var head = new GameObject("Head", root.Transform);
        head.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.1f);
        HitZone.Head(head, 2.5f);
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, -0.8f, 0f);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.1f);
        body.AddComponent<HitZone>();
        return t;
    }
}
