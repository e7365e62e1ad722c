/*
 * Runs the game through HostRun with click scripts and judges each run by its exit code and trace
 * events. Script writes the clicks as one JSON object per line into the run's folder, Headless
 * plays them, and Trace returns the events of one name. The sign-in test launches twice on one
 * HostRun, so the second launch depends on what the first stored.
 */
using Holdout.Tests.Host;

namespace Holdout.Tests.Services;

/// <summary>The services through the headless host: scripted clicks reach their named buttons.</summary>
public sealed class ServicesHostTests : IDisposable
{
    private readonly HostRun _run = new();

    public ServicesHostTests() => TestWorld.Fresh();

    public void Dispose()
    {
        _run.Dispose();
        TestWorld.Fresh();
    }

    private string Script(string name, params string[] lines)
    {
        string path = Path.Combine(_run.Folder, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void First_launch_sign_in_is_answered_by_a_scripted_click_and_the_next_launch_asks_nothing()
    {
        // 60 frames of 1/30 s make a 2 s run, so the click at 0.5 s lands near frame 15 and leaves
        // time for the answer to be traced.
        var input = Script("signin.jsonl", """{"t": 0.5, "click": "SignInBtn"}""");
        _run.Headless("MainMenu", 60, 1.0 / 30, "--input", input);
        Assert.Equal(0, _run.ExitCode);
        Assert.Single(_run.Trace("SignInAttempt"));
        Assert.True(Assert.Single(_run.Trace("SignInResult")).GetProperty("success").GetBoolean());
        Assert.Contains(_run.Trace("Log"), e => e.GetProperty("message").GetString() == "Login successful.");
        // The key is compared first because GetInt32 throws on a value that is not a whole number,
        // and other preferences may hold one.
        Assert.Contains(_run.Trace("PrefWrite"), e => e.GetProperty("key").GetString() == "FirstSignin" && e.GetProperty("value").GetInt32() == 0);

        _run.Headless("MainMenu", 30, 1.0 / 30);
        Assert.Empty(_run.Trace("SignInAttempt"));
    }

    [Fact]
    public void A_scripted_close_ends_the_interstitial_after_its_countdown_and_the_next_one_is_loaded()
    {
        // Loaded 3 s after start, shown at once, closable 5 s later; the early click finds no close button.
        var input = Script("ad.jsonl", """{"t": 5, "click": "AdCloseBtn"}""", """{"t": 8.5, "click": "AdCloseBtn"}""");
        // 300 frames cover 10 s, which leaves 1.5 s after the second click. FirstSignin=0 keeps
        // the first-launch sign-in from starting.
        _run.Headless("ServicesGallery", 300, 1.0 / 30, "--pref", "FirstSignin=0", "--set", "ServicesGallery.show=interstitial", "--input", input);
        Assert.Equal(0, _run.ExitCode);
        var heard = _run.Trace("AdEvent").Select(e => e.GetProperty("handler").GetString()).ToList();
        Assert.Equal(["InterstitialAdReadyEvent", "InterstitialAdOpenedEvent", "InterstitialAdShowSucceededEvent", "InterstitialAdClosedEvent"],
            heard.Where(h => h!.StartsWith("Interstitial")).Take(4));
        var closed = _run.Trace("AdEvent").First(e => e.GetProperty("handler").GetString() == "InterstitialAdClosedEvent");
        Assert.InRange(closed.GetProperty("time").GetDouble(), 8.5, 8.6);
        // One load comes from the start and one follows the close.
        Assert.Equal(2, _run.Trace("AdCall").Count(e => e.GetProperty("call").GetString() == "LoadInterstitial"));
        Assert.Single(_run.Trace("ButtonClicked"), e => e.GetProperty("name").GetString() == "AdCloseBtn");
    }
}
