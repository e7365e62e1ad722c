namespace Holdout.Engine;

/// <summary>A circle round this object's position (on its floor) that agents keep out of: they do not step into it
/// and are eased out when it comes to them. Put on someone agents must not walk into (the player).</summary>
public sealed class NavKeepOut : Component
{
    /// <summary>Closest an agent's centre comes to this object's position, metres (flat).</summary>
    public float Radius = 1.5f;
    /// <summary>Agents whose feet are within this height of this object's position are kept out; others (a floor
    /// above or below) pass.</summary>
    public float Height = 1.8f;

    protected override void OnEnable() => NavAgents.AddKeepOut(this);
    protected override void OnDisable() => NavAgents.RemoveKeepOut(this);
}
