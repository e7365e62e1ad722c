using System.Text.Json;
using Holdout.Desktop;
using Holdout.Host;

namespace Holdout.Tests.Host;

/// <summary>Runs the game's command line in this process with its output captured.</summary>
public sealed class HostRun : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "holdout-host-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Folder, "data");
    public string TracePath => Path.Combine(Folder, "trace.jsonl");

    public int ExitCode { get; private set; }
    public string Out { get; private set; } = "";
    public string Err { get; private set; } = "";

    public HostRun() => Directory.CreateDirectory(Folder);

    public HostRun Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try { ExitCode = HostCommand.Run(args, new DesktopWindow()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Holdout.Engine.Log.Console = false;
        }
        Out = o.ToString();
        Err = e.ToString();
        return this;
    }

    /// <summary>A headless run of a scene with this run's data folder and trace, plus extra arguments.</summary>
    public HostRun Headless(string scene, int frames, double dt, params string[] extra) =>
        Run(["--headless", .. extra.Contains("--dev") ? [] : DevOption(scene), "--scene", scene, "--frames", frames.ToString(), "--dt", dt.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--seed", "7", "--data-dir", DataDir, "--trace", TracePath, .. extra]);

    /// <summary>`--dev` when the scene is a developer scene.</summary>
    public static string[] DevOption(string scene) =>
        Holdout.Dev.DevScenes.Names.Contains(scene) || int.TryParse(scene, out int index) && index >= Holdout.Game.GameScenes.FirstLevelIndex + Holdout.Game.GameScenes.LevelCount
            ? ["--dev"] : [];

    public List<JsonElement> Trace() =>
        File.ReadAllLines(TracePath).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    public List<JsonElement> Trace(string evt) => Trace().Where(e => e.GetProperty("event").GetString() == evt).ToList();

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
