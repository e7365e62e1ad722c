/*
 * Starts a private PulseAudio server in a new temporary folder, runs the game against it, kills
 * the server once the game has logged its sound device, and then requires the game to end by
 * itself with exit code 0. StartServer returns only when the server's socket exists, so the game
 * is not started too early. StartGame collects the game's output in a StringBuilder, which the
 * test polls through Has. Both processes get the same environment from Private, and that is how
 * they meet.
 */
using System.Diagnostics;
using System.Text;
using Holdout.Tests.Rendering;
using Xunit.Abstractions;

namespace Holdout.Tests.Audio;

/// <summary>The game in its window on a virtual screen, playing into a private PulseAudio server that
/// goes away while the game runs: the game still exits promptly when its frames are done. Needs Xvfb
/// and pulseaudio; without them the runner reports the test as skipped, with the reason.</summary>
[Collection(ChildProcesses.Name)]
public sealed class SoundServerGoneTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_game_exits_promptly_after_its_sound_server_went_away()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the sound server test runs on Linux only");
        Skip.IfNot(OnPath("pulseaudio"), "pulseaudio is not installed");
        using var screen = VirtualScreen.Start(output);
        // A Unix socket path on Linux holds at most 108 bytes, and this folder's name counts
        // towards the socket's path.
        string dir = Path.Combine(Path.GetTempPath(), "holdout-pa-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        Process? server = null, game = null;
        try
        {
            server = StartServer(dir);
            Skip.If(server == null, "the private sound server did not start");

            var log = new StringBuilder();
            game = StartGame(screen.Display, dir, log);
            var ready = Stopwatch.StartNew();
            // Four things end the wait: either log message, the game's exit, or 90 s. Only "Sound
            // device ready." lets the test go on; the others skip it.
            while (!Has(log, "Sound device ready.") && !Has(log, "No sound device") && !game.HasExited && ready.Elapsed.TotalSeconds < 90)
                Thread.Sleep(50);
            if (!Has(log, "Sound device ready.")) output.WriteLine(log.ToString());
            Skip.IfNot(Has(log, "Sound device ready."), "the game found no sound device on the private server");
            // The server gets up to 5 s to die before the game's own 90 s begin.
            server!.Kill(true);
            server.WaitForExit(5000);

            bool exited = game.WaitForExit(90_000);
            output.WriteLine(log.ToString());
            Assert.True(exited, "the game hung on its way out after the sound server went away");
            // Without a timeout the call also waits for the redirected output to reach its end.
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            // Skips and failed asserts are exceptions, so they pass through here too. The
            // processes go before the folder, because they keep files in it.
            try { if (game is { HasExited: false }) game.Kill(true); } catch (InvalidOperationException) { }
            try { if (server is { HasExited: false }) server.Kill(true); } catch (InvalidOperationException) { }
            game?.Dispose();
            server?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool Has(StringBuilder log, string text)
    {
        // The output handlers append on other threads under this same lock; StringBuilder itself
        // is not thread-safe.
        lock (log) return log.ToString().Contains(text);
    }

    /// <summary>A PulseAudio server with a null sink whose runtime folder is <paramref name="dir"/>: no other run can meet it.</summary>
    private static Process? StartServer(string dir)
    {
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // "-n" leaves out the default script, so only the two modules named here load.
        // Undaemonized, the server stays this child process, which Kill can reach, and it does not
        // quit for lack of clients.
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
                                  "--load=module-null-sink sink_name=holdout_gone", "--load=module-native-protocol-unix" })
            psi.ArgumentList.Add(a);
        Private(psi, dir);
        var p = Process.Start(psi)!;
        // The output is read and dropped: a full pipe would block the server.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string socket = Path.Combine(dir, "pulse", "native");
        // About 10 s at most. An early exit or a timeout gives null, which the test turns into a
        // skip.
        for (int i = 0; i < 100 && !p.HasExited; i++)
        {
            if (File.Exists(socket)) return p;
            Thread.Sleep(100);
        }
        try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
        p.Dispose();
        return null;
    }

    private static Process StartGame(string display, string dir, StringBuilder log)
    {
        var psi = Apphost.StartInfo("Holdout", "--frames", "240", "--data-dir", Path.Combine(dir, "data"));
        psi.Environment["DISPLAY"] = display;
        Private(psi, dir);
        var p = Process.Start(psi)!;
        // Data is null at the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // Server and game find each other in the private folder only.
    private static void Private(ProcessStartInfo psi, string dir)
    {
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "pulse");
        psi.Environment["HOME"] = dir;
        // An inherited PULSE_SERVER would send the client to another server than the one in the
        // folder.
        psi.Environment.Remove("PULSE_SERVER");
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
