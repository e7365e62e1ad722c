using Holdout.Engine;
using Holdout.Game;

namespace Holdout.Host;

/// <summary>`--check-content`: every content file checked with the game's own readers; every problem is listed
/// (file: JSON path: problem) and the exit code is 1 when there is any, 0 when all is well.</summary>
public static class CheckContent
{
    public static int Run(TextWriter output)
    {
        Engine.Engine.Reset();
        Storage.UseMemory();
        // Set up the game first, so level files are checked against every registered template.
        GameSetup.Initialize(new GameOptions());
        var problems = ContentCheck.Run();
        foreach (var p in problems) output.WriteLine(p);
        int files = ContentCheck.FileCount();
        output.WriteLine(problems.Count == 0
            ? $"Content: {files} files checked, no problems."
            : $"Content: {files} files checked, {problems.Count} problem{(problems.Count == 1 ? "" : "s")}.");
        return problems.Count == 0 ? 0 : 1;
    }
}
