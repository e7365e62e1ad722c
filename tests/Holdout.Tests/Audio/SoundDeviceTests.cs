/*
 * Checks desktop audio end to end by measuring the sound that reaches a PulseAudio null sink.
 * NullSinkServer.Start launches the server and points PULSE_SERVER at it, which has to happen
 * before DesktopAudio.Initialize. Each Record call then runs a piece of playback while parec
 * captures the sink's monitor, and returns one RMS level per channel for the test to compare.
 * RunRealTime keeps the engine and audio updating during playback. On the way out the audio shuts
 * down first, then the server is disposed and the old environment restored.
 */
using System.Diagnostics;
using Holdout.Desktop;
using Holdout.Host;
using Xunit.Abstractions;

namespace Holdout.Tests.Audio;

/// <summary>Plays through raylib into a PulseAudio server of the test's own (its socket in a private
/// folder, a null sink) and listens to what comes out, so no other run or desktop sound server can be
/// heard or disturbed. Needs `pulseaudio` and `parec` (Debian: pulseaudio, pulseaudio-utils); without
/// them the runner reports the test as skipped, with the reason.</summary>
[Collection(ProcessEnvironment.Name)]
public class SoundDeviceTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Raylib_backend_plays_panned_sounds_and_streamed_music_through_a_real_device()
    {
        using var server = NullSinkServer.Start(output);
        TestWorld.Fresh();
        DesktopAudio.Initialize();
        try
        {
            // A skip leaves by exception, so the finally block still shuts the audio down.
            Skip.IfNot(DesktopAudio.HasDevice, "raylib found no sound device on the private sound server");
            Assert.Equal("raylib", AudioSystem.Backend.Name);
            var src = TestWorld.Spawn<AudioSource>("Speaker");
            TestWorld.Spawn<AudioListener>("Ears");
            src.SpatialBlend = 1f;
            src.RolloffMode = AudioRolloffMode.Linear;
            // The positions used below, x = 5 and x = -5, are less than MinDistance from the
            // origin, so for ears placed there the rolloff has not begun to lower the level.
            src.MinDistance = 10f;
            src.MaxDistance = 20f;

            var right = server.Record(() =>
            {
                src.Transform.Position = new Vector3(5, 0, 0);
                src.PlayOneShot(SoundLibrary.All[SoundLibrary.CoinChime]);
                RunRealTime(0.9);
            });
            var left = server.Record(() =>
            {
                src.Transform.Position = new Vector3(-5, 0, 0);
                src.PlayOneShot(SoundLibrary.All[SoundLibrary.GunshotPistol]);
                RunRealTime(0.9);
            });
            // The source still stands at x = -5. Without a blend of 0 the music would be panned
            // like the shot before it.
            src.Stop();
            src.SpatialBlend = 0f;
            var music = server.Record(() =>
            {
                src.Clip = SoundLibrary.MusicLoop;
                src.Loop = true;
                src.Play();
                RunRealTime(1.5);
                src.Stop();
            });
            output.WriteLine($"right: L {right.left:0.0000} R {right.right:0.0000}; left: L {left.left:0.0000} R {left.right:0.0000}; music: L {music.left:0.0000} R {music.right:0.0000}");
            // The floor of 0.005 keeps faint noise from passing on ratio alone. With R at 0.05, L
            // has to stay below 0.0025.
            Assert.True(right.right > 0.005f && right.right > 20 * right.left, "a source on the right is heard on the right only");
            Assert.True(left.left > 0.005f && left.left > 20 * left.right, "a source on the left is heard on the left only");
            // The allowed difference scales with the level: with L at 0.05, R must be within 0.005
            // of it.
            Assert.True(music.left > 0.02f && MathF.Abs(music.left - music.right) < 0.1f * music.left, "2D music sounds in both speakers");
        }
        finally { DesktopAudio.Shutdown(); }
    }

    // A device test has to let the device play: frames are paced by the wall clock here.
    private static void RunRealTime(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            // A pass advances the engine by 16.7 ms and sleeps 15 ms plus the work done, so engine
            // time follows the wall clock only roughly.
            global::Holdout.Engine.Engine.Step(1.0 / 60.0);
            DesktopAudio.Update();
            Thread.Sleep(15);
        }
    }

    /// <summary>
    /// Owns the daemon process, its folder and the changed PULSE_SERVER value; Dispose gives up all
    /// three.
    /// </summary>
    private sealed class NullSinkServer : IDisposable
    {
        private Process? _daemon;
        /// <summary>
        /// The random part keeps parallel runs apart. The socket path is built from this folder,
        /// and Linux limits such paths to about a hundred bytes, so the name has to stay short.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "holdout-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        private string Socket => Path.Combine(_dir, "native");
        private string Server => "unix:" + Socket;
        /// <summary>
        /// Read when the object is constructed, before Start overwrites the variable. Null means it
        /// was not set, and Dispose then removes it again.
        /// </summary>
        private readonly string? _oldServer = Environment.GetEnvironmentVariable("PULSE_SERVER");

        /// <summary>A private server, or a skip saying why there can be none here.</summary>
        public static NullSinkServer Start(ITestOutputHelper output)
        {
            // These checks come before anything is created, so a skip here leaves no process or
            // folder behind.
            Skip.IfNot(OperatingSystem.IsLinux(), "the sound device test runs on Linux only");
            Skip.If(Which("pulseaudio") == null || Which("parec") == null || Which("pactl") == null,
                "pulseaudio and parec are not installed (apt-get install pulseaudio pulseaudio-utils)");
            var s = new NullSinkServer();
            Directory.CreateDirectory(s._dir);
            var psi = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // -n leaves out the default startup script, so the two modules loaded here are what
            // the server starts with. The exit options keep it running while no client is
            // connected.
            foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-exit",
                                      "--load=module-null-sink sink_name=holdout_test",
                                      $"--load=module-native-protocol-unix socket={s.Socket} auth-anonymous=1" })
                psi.ArgumentList.Add(a);
            // Everything the server keeps (cookie, state, runtime files) stays in the private folder.
            foreach (var v in new[] { "HOME", "XDG_RUNTIME_DIR", "XDG_CONFIG_HOME", "XDG_STATE_HOME", "PULSE_RUNTIME_PATH", "PULSE_STATE_PATH" })
                psi.Environment[v] = s._dir;
            // The child inherits this process's environment, where the variable may name another
            // server.
            psi.Environment.Remove("PULSE_SERVER");
            var log = new System.Text.StringBuilder();
            s._daemon = Process.Start(psi);
            // The handler runs on another thread, hence the lock, which is taken again when the
            // log is read below.
            s._daemon!.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            // The output is thrown away but must still be read, because a full pipe would block
            // the daemon.
            s._daemon.OutputDataReceived += (_, _) => { };
            s._daemon.BeginErrorReadLine();
            s._daemon.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(30) && !s._daemon.HasExited)
            {
                // The socket file can exist before the server answers, so pactl must also succeed.
                // Testing for the file first avoids starting pactl too early.
                if (File.Exists(s.Socket) && s.Run("pactl", "info") == 0)
                {
                    // raylib's audio library reads the server from the process's own environment.
                    SetNativeEnvironment("PULSE_SERVER", s.Server);
                    return s;
                }
                Thread.Sleep(100);
            }
            string why;
            lock (log) why = log.ToString().Trim();
            output.WriteLine(why);
            // The caller never receives this object on failure, so its using statement cannot
            // clean up; it has to be done before the throw.
            s.Dispose();
            throw new SkipException($"the private sound server did not start within 30 s ({why.Split('\n').LastOrDefault()})");
        }

        /// <summary>RMS of each channel of what the null sink heard while <paramref name="play"/> ran.</summary>
        public (float left, float right) Record(Action play)
        {
            var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, UseShellExecute = false };
            // Raw 16-bit stereo makes 4 bytes per frame, left sample first. The decoding below
            // depends on this format.
            foreach (var a in new[] { $"--server={Server}", "-d", "holdout_test.monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20" })
                psi.ArgumentList.Add(a);
            using var rec = Process.Start(psi)!;
            var bytes = new MemoryStream();
            long received = 0;
            var pump = Task.Run(() =>
            {
                var buf = new byte[8192];
                var stream = rec.StandardOutput.BaseStream;
                int n;
                // Read returns 0 once the recorder is killed and its pipe closes, which ends the
                // task.
                while ((n = stream.Read(buf, 0, buf.Length)) > 0)
                    lock (bytes) { bytes.Write(buf, 0, n); received += n; }
            });
            // Play only once the recorder is really listening.
            var wait = Stopwatch.StartNew();
            while (Interlocked.Read(ref received) == 0 && wait.Elapsed.TotalSeconds < 5) Thread.Sleep(20);
            // If no data comes within 5 seconds the wait gives up and the sound is played anyway;
            // an empty recording then yields (0, 0).
            Thread.Sleep(100);
            play();
            // Gives sound still in the buffers time to reach the recorder before it is killed.
            Thread.Sleep(300);
            rec.Kill();
            // A read that fails because of the kill is ignored, and the bytes gathered so far are
            // used.
            try { pump.Wait(2000); } catch (AggregateException) { }
            byte[] b;
            lock (bytes) b = bytes.ToArray();
            double l = 0, r = 0;
            // Integer division drops an incomplete last frame: 10 bytes count as 2 frames.
            int frames = b.Length / 4;
            for (int i = 0; i < frames; i++)
            {
                // Frame 3 has its left sample at byte 12 and its right at byte 14. Dividing by
                // 32768 maps samples to -1 up to just under 1, so -16384 becomes -0.5.
                double x = BitConverter.ToInt16(b, i * 4) / 32768.0, y = BitConverter.ToInt16(b, i * 4 + 2) / 32768.0;
                l += x * x; r += y * y;
            }
            // The mean covers the whole recording, including the quiet before and after the sound,
            // so the levels are lower than those of the sound itself.
            return frames == 0 ? (0, 0) : ((float)Math.Sqrt(l / frames), (float)Math.Sqrt(r / frames));
        }

        public void Dispose()
        {
            SetNativeEnvironment("PULSE_SERVER", _oldServer);
            // The daemon must be gone before its folder is deleted, since it keeps its files
            // there. It is null if the process was never started.
            if (_daemon is { HasExited: false }) { _daemon.Kill(); _daemon.WaitForExit(3000); }
            _daemon?.Dispose();
            // A folder that cannot be deleted is left in the temp directory rather than failing
            // the test.
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        private static string? Which(string name) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

        /// <summary>
        /// Runs a client tool against the private server and returns its exit code, or -1 if it has
        /// not finished within 10 seconds.
        /// </summary>
        private int Run(string file, string arg)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add($"--server={Server}");
            psi.ArgumentList.Add(arg);
            using var p = Process.Start(psi)!;
            // Both streams are drained while waiting, so the tool cannot stall on a full pipe.
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000)) { p.Kill(); return -1; }
            return p.ExitCode;
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
        private static extern int setenv(string name, string value, int overwrite);

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
        private static extern int unsetenv(string name);

        /// <summary>.NET keeps its own copy of the environment on Unix; native libraries read the C one.</summary>
        private static void SetNativeEnvironment(string name, string? value)
        {
            // Both copies are changed together so that managed code, child processes and native
            // libraries agree. Null removes the variable from both.
            Environment.SetEnvironmentVariable(name, value);
            if (value == null) unsetenv(name);
            else setenv(name, value, 1);
        }
    }
}
