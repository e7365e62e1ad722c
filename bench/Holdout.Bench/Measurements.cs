namespace Holdout.Bench;

/// <summary>docs/measurements.md is this bench's output, one marked section per run kind (`suite`, `crowd`).
/// A run rewrites only its own section, so the other sections and the hand-kept "last measured" figures at
/// the end of the file stay as they were.</summary>
public static class Measurements
{
    private const string Header =
        "# Measurements\n\n" +
        "Figures of the game's cost. The marked sections are written by the bench (`bench/README.md`); each run " +
        "rewrites only its own section. Figures below \"Last measured by hand\" are kept by hand and carry their date.\n";

    /// <summary>The heading before which new sections go, so hand-kept figures stay last.</summary>
    private const string HandKept = "## Last measured by hand";

    public static void WriteSection(string path, string key, string markdown)
    {
        string begin = $"<!-- bench:{key} begin -->", end = $"<!-- bench:{key} end -->";
        string block = begin + "\n" + markdown.TrimEnd() + "\n" + end;
        string text = File.Exists(path) ? File.ReadAllText(path) : Header;
        int b = text.IndexOf(begin, StringComparison.Ordinal);
        int e = b < 0 ? -1 : text.IndexOf(end, b, StringComparison.Ordinal);
        if (b >= 0 && e >= 0)
            text = text[..b] + block + text[(e + end.Length)..];
        else
        {
            int h = text.IndexOf(HandKept, StringComparison.Ordinal);
            text = h >= 0
                ? text[..h] + block + "\n\n" + text[h..]
                : text.TrimEnd() + "\n\n" + block + "\n";
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, text);
    }
}
