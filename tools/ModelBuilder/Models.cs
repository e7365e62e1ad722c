namespace Holdout.ModelBuilder;

/// <summary>Every model file the game ships, by file name.</summary>
public static class Models
{
    public static IEnumerable<(string file, Func<ModelFile> build)> All()
    {
        foreach (var v in Soldier.Variants) yield return (v.File + ".glb", () => Soldier.Build(v));
        foreach (var w in FirstPerson.Weapons) yield return ("weapon_" + w.Name + ".glb", () => FirstPerson.Build(w));
    }

    /// <summary>Write every file into <paramref name="dir"/>; returns each file's triangle counts per mesh.</summary>
    public static List<(string file, string triangles)> BuildAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var report = new List<(string, string)>();
        foreach (var (file, build) in All())
        {
            var model = build();
            File.WriteAllBytes(Path.Combine(dir, file), GlbWriter.Write(model));
            report.Add((file, string.Join(", ", model.Meshes.Select(m => $"{m.name} {m.mesh.Count} ({GlbWriter.Indexed(m.mesh).vertices.Count} vertices)"))));
        }
        return report;
    }

    /// <summary>The content folder of the game, found from the working folder upwards.</summary>
    public static string DefaultFolder()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Holdout.slnx")))
                return Path.Combine(d.FullName, "src", "Game", "content", "models");
        throw new DirectoryNotFoundException("run from inside the repository (no Holdout.slnx above the working folder)");
    }
}
