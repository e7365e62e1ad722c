namespace Holdout.Kit;

public enum BodyDrawMode { Drawn, ShadowsOnly, Hidden }

/// <summary>The player's visible body: the parts seen in first person, the full body that only
/// casts shadows in first person (and is drawn in third person), and the weapon on the body.</summary>
public sealed class BodyModel : Component
{
    /// <summary>Parts drawn in the first-person view (legs seen when looking down).</summary>
    public GameObject? firstPersonBodyMesh;
    /// <summary>The whole body: shadows only in first person, drawn in third person.</summary>
    public GameObject? shadowBodyMesh;
    /// <summary>The weapon carried on the body for the third-person view.</summary>
    public GameObject? weaponMesh;
    /// <summary>Where that weapon's muzzle is when the body aims (it turns with the body, not with its
    /// animation, so a shot fired from the hip pose does not leave from the hip): third-person shots leave from here.</summary>
    public Transform? weaponMuzzle;

    protected override void Start() => ShowFirstPerson();

    /// <summary>First-person look: own legs drawn, body and weapon shadows only.</summary>
    public void ShowFirstPerson()
    {
        SetDrawMode(firstPersonBodyMesh, BodyDrawMode.Drawn);
        SetDrawMode(shadowBodyMesh, BodyDrawMode.ShadowsOnly);
        SetDrawMode(weaponMesh, BodyDrawMode.ShadowsOnly);
    }

    /// <summary>Third-person look: the whole body and its weapon drawn.</summary>
    public void ShowThirdPerson()
    {
        SetDrawMode(firstPersonBodyMesh, BodyDrawMode.Hidden);
        SetDrawMode(shadowBodyMesh, BodyDrawMode.Drawn);
        SetDrawMode(weaponMesh, BodyDrawMode.Drawn);
    }

    /// <summary>Draw every mesh under <paramref name="obj"/> normally, as a shadow caster only, or not at all.</summary>
    public static void SetDrawMode(GameObject? obj, BodyDrawMode mode)
    {
        if (obj == null) return;
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(true))
        {
            r.RenderLayer = mode == BodyDrawMode.Drawn ? RenderLayer.World : RenderLayer.Hidden;
            r.CastShadow = mode != BodyDrawMode.Hidden;
        }
        foreach (var s in obj.GetComponentsInChildren<SkinnedModel>(true))
        {
            s.RenderLayer = mode == BodyDrawMode.Drawn ? RenderLayer.World : RenderLayer.Hidden;
            s.CastShadow = mode != BodyDrawMode.Hidden;
        }
    }
}
