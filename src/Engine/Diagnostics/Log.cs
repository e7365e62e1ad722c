namespace Holdout.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Plain-text log: console, an optional file in the data folder, and the trace.</summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>The host's log: its file, its echo, its recent lines; kept over a reset.</summary>
    private sealed class Sink
    {
        public StreamWriter? File;
        public bool Console = true;
        public readonly List<string> Recent = new();
        public Action<LogLevel, string>? Written;
        public int ErrorCount;
    }
    private static Sink S => World.Current.Session.Get<Sink>();
    private static StreamWriter? _file { get => S.File; set => S.File = value; }

    /// <summary>Echo to standard error (off in tests and benchmarks to keep them quiet).</summary>
    public static bool Console { get => S.Console; set => S.Console = value; }

    /// <summary>Every line written, for tests; bounded so long runs stay flat.</summary>
    public static List<string> Recent => S.Recent;
    private const int RecentCap = 2000;

    public static event Action<LogLevel, string>? Written { add => S.Written += value; remove => S.Written -= value; }

    public static int ErrorCount => S.ErrorCount;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR ", _ => "" };
        // One message is one line: text from outside (addresses, app ids, documents, scripts) cannot
        // start a line of its own that would pass for the game's.
        string line = prefix + Escape(message);
        var s = S;
        lock (Gate)
        {
            if (level == LogLevel.Error) s.ErrorCount++;
            s.Recent.Add(line);
            if (s.Recent.Count > RecentCap) s.Recent.RemoveRange(0, s.Recent.Count - RecentCap);
            if (s.Console) System.Console.Error.WriteLine(line);
            s.File?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
        Trace.Write("Log", ("level", level.ToString()), ("message", message));
        s.Written?.Invoke(level, message);
    }

    /// <summary>The text with every control character written out (\n, \r, \t, \u001b, also the
    /// Unicode line and paragraph separators), so it always stays on one line.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>Forget collected lines (between tests).</summary>
    public static void ClearRecent()
    {
        var s = S;
        lock (Gate) { s.Recent.Clear(); s.ErrorCount = 0; }
    }
}
