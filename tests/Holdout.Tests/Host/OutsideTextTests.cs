/*
 * Feeds hostile or malformed text to the log, the promotion panel and the script parser, and
 * checks what comes out. Log messages are compared both in the recent list kept in memory and in
 * the written file, so the two outputs must agree on the escaping. Script keys are checked first
 * on the parser, which throws, and then through the whole host, which turns the same problem into
 * an exit code and an error text.
 */
using Holdout.Desktop;
using Holdout.Host;
using Holdout.Tests.Promo;
using VornikSDK.CrossPromotion;
using static Holdout.Tests.Promo.PromoWorld;

namespace Holdout.Tests.Host;

/// <summary>Text from outside (promotion documents, addresses, scripts) reaches the log only as one
/// line of its own message, and a script key that names no key is refused by its line.</summary>
public sealed class OutsideTextTests : IDisposable
{
    public OutsideTextTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    public static TheoryData<string, string> Escapes => new()
    {
        { "plain", "plain" },
        { "a\nERROR forged", "a\\nERROR forged" },
        { "cr\rlf\r\n", "cr\\rlf\\r\\n" },
        { "tab\t", "tab\\t" },
        { "\u001b[2Jclear", "\\u001b[2Jclear" },
        { "nel\u0085line\u2028para\u2029", "nel\\u0085line\\u2028para\\u2029" },
        { "zero\0", "zero\\u0000" },
        { "back\\slash stays", "back\\slash stays" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Every_control_character_is_written_out_so_a_message_stays_one_line(string message, string logged)
    {
        string file = Path.Combine(Path.GetTempPath(), "holdout-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            Log.OpenFile(file);
            Log.Warn(message);
            // The file has to be closed before it is read back and deleted.
            Log.CloseFile();
            Assert.Equal("WARN " + logged, Assert.Single(Log.Recent));
            var lines = File.ReadAllText(file).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Lines in the file carry a prefix before the level, so only the end is compared; the
            // trim drops the return of a Windows line ending.
            Assert.EndsWith(" WARN " + logged, Assert.Single(lines).TrimEnd('\r'));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void An_app_id_with_a_newline_from_a_promotion_document_cannot_forge_a_log_line()
    {
        using var w = new PromoWorld();
        var s = w.Server;
        s.Serve("/a.bmp", Bmp(8, 8, 0, 0, 255));
        const string forged = "com.test.x\nERROR Login failed.\r\nWARN fake";
        s.ServeText("/apps.json", Doc((forged, s.Url("/a.bmp"), "javascript:alert(1)\n")));
        var panel = w.Place(s.Url("/apps.json"));
        panel.debug = true;
        StepUntil(() => Errors().Count > 0, "the refusal");
        // Three checks belong together: no entry holds a raw newline, no entry starts with the
        // forged text, and the escaped id is present. Without the last, a log that dropped the
        // message would pass too.
        Assert.All(Log.Recent, l => Assert.DoesNotContain('\n', l));
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR Login failed.", StringComparison.Ordinal) || l.StartsWith("WARN fake", StringComparison.Ordinal));
        Assert.Contains(Log.Recent, l => l.Contains("com.test.x\\nERROR Login failed.\\r\\nWARN fake"));
    }

    /// <summary>
    /// These are raw JSON values, quotes included, so 12 and null reach the parser as a number and
    /// a null while the rest are strings. "7" and "0" guard against reading a number as an enum
    /// value, and "Escape, Space" against a combined one.
    /// </summary>
    public static TheoryData<string> NotKeys => new() { "\"99999\"", "\"-1\"", "\"0\"", "\"7\"", "\"Escape, Space\"", "\"\"", "\" Escape\"", "12", "null" };

    [Theory]
    [MemberData(nameof(NotKeys))]
    public void A_script_key_that_is_a_number_or_no_key_name_is_refused_naming_its_line(string key)
    {
        // The good first line makes the expected number 2, so a parser that reported a constant 1
        // would fail.
        string script = "{\"t\": 0.5, \"click\": \"PlayBtn\"}\n{\"t\": 1, \"key\": " + key + "}\n";
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(script));
        Assert.StartsWith("line 2: unknown key ", e.Message);
    }

    [Fact]
    public void A_script_key_is_read_by_its_name_in_any_case()
    {
        var entries = InputScript.Parse("{\"t\": 1, \"key\": \"escape\"}\n{\"t\": 2, \"key\": \"Space\"}");
        Assert.Equal([Key.Escape, Key.Space], entries.Select(x => x.Key!.Value));
    }

    [Fact]
    public void The_host_refuses_a_numeric_script_key_with_an_error_instead_of_crashing()
    {
        using var run = new HostRun();
        string script = Path.Combine(run.Folder, "keys.jsonl");
        File.WriteAllText(script, "{\"t\": 0.1, \"key\": \"99999\"}\n");
        run.Headless("MainMenu", 30, 0.1, "--input", script);
        // A refused script ends the run with exit code 2 and the parser's message on the error
        // output.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("line 1: unknown key \"99999\"", run.Err);
    }
}
