using VornikSDK.CrossPromotion;

namespace Holdout.Game;

/// <summary>Checks every content file of the game with the reader the game itself uses (what `--check-content`
/// runs). Each kind of file is listed once here; a missing file is a problem too.</summary>
public static class ContentCheck
{
    /// <summary>One kind of content file and how it is checked (relative path, reader).</summary>
    public sealed record Kind(string Name, Func<string, IEnumerable<string>> Files, Func<string, string, IReadOnlyList<ContentProblem>> Check);

    private static IEnumerable<string> One(string file) => [file];

    public static readonly IReadOnlyList<Kind> Kinds =
    [
        new("settings", _ => One(GameSettings.File), (path, name) => GameSettings.ReadFile(path, name).Problems),
        new("weapons", _ => One(WeaponDefinitions.File), CheckWeapons),
        new("actors", _ => One(ActorDefinitions.File), CheckActors),
        new("achievements", _ => One(AchievementTable.File), (path, name) => AchievementTable.ReadFile(path, name).Problems),
        new("level catalogue", _ => One(LevelCatalogue.File), (path, name) => LevelCatalogue.ReadFile(path, name).Problems),
        new("levels", LevelFiles, (path, name) => LevelFileReader.ReadFile(path, new LevelReadOptions(), name).Errors),
        new("game-services catalogue", _ => One(GamesCatalogueFile), (path, name) => Holdout.Services.Games.GamesCatalogue.ReadFile(path, name).Problems),
        new("promo document", _ => One(PromoFile), (path, name) => CrossPromotion.ReadFile(path).Problems.Select(p => p with { File = name }).ToList()),
    ];

    public const string GamesCatalogueFile = "games-catalogue.json";
    public const string PromoFile = "promo/apps.json";

    /// <summary>The level files: every levels/*.json of the content folder, and at least level 0.</summary>
    private static IEnumerable<string> LevelFiles(string root)
    {
        string dir = Path.Combine(root, "levels");
        var files = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Select(f => "levels/" + Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList()
            : [];
        if (!files.Contains(LevelScenes.Level0File)) files.Insert(0, LevelScenes.Level0File);
        return files;
    }

    /// <summary>Every problem of every content file under <paramref name="contentRoot"/> (the game's own when null).
    /// Level files are checked against the registered templates when the game has been set up.</summary>
    public static IReadOnlyList<ContentProblem> Run(string? contentRoot = null)
    {
        string root = contentRoot ?? Resources.ContentRoot;
        var problems = new List<ContentProblem>();
        foreach (var kind in Kinds)
            foreach (var file in kind.Files(root))
                problems.AddRange(kind.Check(Path.Combine(root, file), file));
        return problems;
    }

    /// <summary>The files a check reads, for the summary line.</summary>
    public static int FileCount(string? contentRoot = null) => Kinds.Sum(k => k.Files(contentRoot ?? Resources.ContentRoot).Count());

    private static IReadOnlyList<ContentProblem> CheckWeapons(string path, string name)
    {
        var read = WeaponDefinitions.ReadFile(path, name);
        var problems = read.Problems.ToList();
        if (read.Value is { } defs)
            for (int i = 0; i < defs.Weapons.Count; i++)
                if (!ContentFileExists(Path.GetDirectoryName(Path.GetDirectoryName(path))!, defs.Weapons[i].Handling.ModelFile))
                    problems.Add(new ContentProblem(name, $"weapons[{i}].viewModel.file", $"no model file '{defs.Weapons[i].Handling.ModelFile}' in the content folder"));
        return problems;
    }

    private static IReadOnlyList<ContentProblem> CheckActors(string path, string name)
    {
        var read = ActorDefinitions.ReadFile(path, name);
        var problems = read.Problems.ToList();
        if (read.Value is { } defs)
        {
            foreach (var (id, a) in defs.Actors)
                if (!ContentFileExists(Path.GetDirectoryName(Path.GetDirectoryName(path))!, a.Model))
                    problems.Add(new ContentProblem(name, $"actors.{id}.model", $"no model file '{a.Model}' in the content folder"));
            foreach (var id in new[] { "Enemy", "EnemyHeavy", "EnemyClips", "Ally" })
                if (defs.Find(id) == null && read.Problems.Count == 0)
                    problems.Add(new ContentProblem(name, "actors", $"the game builds the soldier '{id}'; it is missing"));
        }
        return problems;
    }

    private static bool ContentFileExists(string root, string relative) =>
        relative.Length > 0 && !Path.IsPathRooted(relative) && File.Exists(Path.Combine(root, relative));

    /// <summary>At start-up: read the content every mission needs, so that a broken file is logged (file, place and
    /// problem) before the first scene; the game goes on with what could be read.</summary>
    public static void ReadAtStartup()
    {
        _ = WeaponDefinitions.Shipped;
        _ = ActorDefinitions.Shipped;
        _ = AchievementTable.Shipped;
        _ = LevelCatalogue.Current;
    }

    // The files a run reads only later (a level when it loads, the promo document when the panel starts) are
    // checked once per content folder at start-up too, so a broken one shows in the log before the player
    // gets there. The files do not change while the game runs.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> CheckedLater = new();
    private static readonly string[] LaterKinds = ["levels", "game-services catalogue", "promo document"];

    /// <summary>Logs every problem of the content kinds not read at start-up; after every template is registered.</summary>
    public static void CheckTheRestAtStartup()
    {
        string root = Resources.ContentRoot;
        if (!CheckedLater.TryAdd(root, true)) return;
        foreach (var kind in Kinds)
        {
            if (!LaterKinds.Contains(kind.Name)) continue;
            foreach (var file in kind.Files(root))
                foreach (var problem in kind.Check(Path.Combine(root, file), file))
                    Log.Error($"Content: {problem}");
        }
    }
}
