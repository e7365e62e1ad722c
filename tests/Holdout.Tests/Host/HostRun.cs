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
        var (o, e) = (new StringWriter(), new StringWriter());
        using (FlowConsole.Capture(o, e))
        {
            try { ExitCode = HostCommand.Run(args, new DesktopWindow()); }
            finally { Holdout.Engine.Log.Console = false; }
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

/// <summary>The console of this flow: a run captures its own output while runs on other threads capture
/// theirs (the process has one console; the writers installed here pass each write to the flow's capture,
/// or to the real console when the flow captures nothing).</summary>
public static class FlowConsole
{
    private static readonly AsyncLocal<(TextWriter o, TextWriter e)?> Captured = new();
    private static readonly object Gate = new();
    private static bool _installed;

    public static IDisposable Capture(TextWriter o, TextWriter e)
    {
        lock (Gate)
        {
            if (!_installed)
            {
                _installed = true;
                Console.SetOut(new Writer(Console.Out, () => Captured.Value?.o));
                Console.SetError(new Writer(Console.Error, () => Captured.Value?.e));
            }
        }
        var before = Captured.Value;
        Captured.Value = (TextWriter.Synchronized(o), TextWriter.Synchronized(e));
        return new Restore(before);
    }

    private sealed class Restore((TextWriter o, TextWriter e)? before) : IDisposable
    {
        public void Dispose() => Captured.Value = before;
    }

    private sealed class Writer(TextWriter real, Func<TextWriter?> captured) : TextWriter
    {
        private TextWriter Target => captured() ?? real;
        public override System.Text.Encoding Encoding => real.Encoding;
        public override void Write(char value) => Target.Write(value);
        public override void Write(string? value) => Target.Write(value);
        public override void Write(char[] buffer, int index, int count) => Target.Write(buffer, index, count);
        public override void WriteLine(string? value) => Target.WriteLine(value);
        public override void WriteLine() => Target.WriteLine();
        public override void Flush() => Target.Flush();
    }
}
