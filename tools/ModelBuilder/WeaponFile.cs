using Holdout.Game;

namespace Holdout.ModelBuilder;

/// <summary>The game's weapon file, read once: a first-person reload motion lasts the weapon's reload time,
/// so the value lives in that file alone.</summary>
public static class WeaponFile
{
    private static readonly Lazy<WeaponDefinitions> Definitions = new(Load);

    /// <summary>The file in the repository (or, outside a checkout, the content copied beside the build).</summary>
    public static string PathOf()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Holdout.slnx")))
                return Path.Combine(d.FullName, "src", "Game", "content", WeaponDefinitions.File);
        return Path.Combine(AppContext.BaseDirectory, "content", WeaponDefinitions.File);
    }

    private static WeaponDefinitions Load()
    {
        string path = PathOf();
        var read = WeaponDefinitions.ReadFile(path);
        return read.Ok && read.Value is { } defs ? defs
            : throw new InvalidDataException($"{path}: the weapon file cannot be read ({string.Join("; ", read.Problems)})");
    }

    /// <summary>The "reloadTime" of the weapon with this asset name in the file's handling (of <paramref name="file"/>,
    /// or the game's own file when null).</summary>
    public static float ReloadTime(string assetName, WeaponDefinitions? file = null)
    {
        var w = (file ?? Definitions.Value).Find(assetName) ?? throw new InvalidDataException($"{PathOf()}: no weapon '{assetName}'");
        foreach (var (member, value) in w.Handling.Fields)
            if (member.Name == "reloadTime" && value is float f) return f;
        throw new InvalidDataException($"{PathOf()}: '{assetName}' has no reloadTime in its handling");
    }
}
