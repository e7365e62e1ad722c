namespace Holdout.Engine;

/// <summary>Reads the scene into a <see cref="FrameDescription"/>: the one place that decides what the 3D view
/// shows. The window calls it once per drawn frame; headless runs and tests can call it just the same.</summary>
public static class FrameBuilder
{
    public static FrameDescription Build() { var f = new FrameDescription(); Build(f); return f; }

    public static void Build(FrameDescription into)
    {
        into.Clear();
        into.Environment = new FrameEnvironment(RenderSettings.Ambient, RenderSettings.SkyTop, RenderSettings.SkyHorizon,
            RenderSettings.FogColor, RenderSettings.FogStart, RenderSettings.FogEnd);
        // Described also without a camera: the static batches bake from the description at a scene's load.
        if (Camera.Main is { } cam)
        {
            var ct = cam.Transform;
            into.Camera = new FrameCamera(ct.Position, ct.Forward, ct.Up, ct.Right, cam.FieldOfView, cam.NearClip, cam.FarClip,
                cam.DrawViewModels, cam.ViewModelFieldOfView);
        }
        if (Component.FindObjectOfType<Light>() is { } light)
            into.Sun = new FrameLight(light.Transform.Forward, light.Color, light.Intensity, light.CastShadows);

        foreach (var r in Component.FindObjectsOfType<MeshRenderer>())
        {
            var d = Describe(r);
            if (d is { } draw) into.Meshes.Add(draw);
        }
        foreach (var s in Component.FindObjectsOfType<SkinnedModel>())
        {
            if (s.RenderLayer == RenderLayer.Hidden || string.IsNullOrEmpty(s.Model)) continue;
            var t = s.Transform;
            into.Skinned.Add(new SkinnedDraw(s, s.Model, s.Mesh, s.RenderLayer, s.CastShadow, (s.Joint("Hips") ?? t).Position,
                t.LossyScale, s.Tint, s.TintAmount, s));
        }
        foreach (var l in Component.FindObjectsOfType<LineRenderer>())
            into.Lines.Add(new LineDraw(l.From, l.To, l.Color, l.Width));
        if (DebugDraw.Enabled) into.DebugLines.AddRange(DebugDraw.Segments);
        if (Component.FindObjectOfType<EffectLayer>() is { } fx)
        {
            into.HasEffects = true;
            into.Decals = fx.Decals;
            into.DecalCount = fx.DecalCount;
            into.Particles = fx.Particles;
            into.ParticleCount = fx.ParticleCount;
        }
    }

    /// <summary>The draw a mesh renderer stands for this frame; null when it draws nothing (hidden, no material).</summary>
    public static MeshDraw? Describe(MeshRenderer r)
    {
        if (r.RenderLayer == RenderLayer.Hidden || r.Material == null) return null;
        var t = r.Transform;
        return new MeshDraw(r, t.Version, r.Shape, r.Size, r.Offset, t.Position, t.Rotation, t.LossyScale,
            MaterialLook.Of(r.Material), r.RenderLayer, r.CastShadow, r.IsStatic);
    }
}
