/*
 * Checks the web download layer from outside: which addresses it accepts, how it follows
 * redirects, reads local files, decodes pictures, limits sizes and times out. Each test makes a
 * PromoWorld, which resets the engine and runs a local server, registers paths on it, then starts
 * a WebRequest. Results are handed over at frame starts, so tests pass a request through Finished,
 * which steps frames until it is done, before reading its text, texture or error.
 */
using System.Collections;
using System.Text;
using static Holdout.Tests.Promo.PromoWorld;

namespace Holdout.Tests.Promo;

public sealed class WebTests
{
    /// <summary>
    /// Steps frames until the request is done and returns it, so a check can be written in one
    /// expression. The address names the wait if it times out.
    /// </summary>
    private static WebRequest Finished(WebRequest r)
    {
        StepUntil(() => r.IsDone, r.Url);
        return r;
    }

    [Fact]
    public void A_download_is_handed_over_at_the_start_of_a_frame_and_a_timed_task_can_wait_for_it()
    {
        using var w = new PromoWorld();
        w.Server.ServeText("/doc.txt", "hello ✓");
        var probe = TestWorld.Spawn<DownloadProbe>();
        probe.url = w.Server.Url("/doc.txt");
        // The probe's Start runs in this frame and begins the download, so its request is set
        // afterwards.
        TestWorld.Step();
        var r = probe.request!;

        // Finished on another thread, but not seen before a frame begins.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (w.Server.CountOf("/doc.txt") == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        // Gives the answer time to arrive in full while no frame runs, so IsDone can be false
        // below only because the hand-over waits for a frame.
        Thread.Sleep(300);
        Assert.False(r.IsDone);
        StepUntil(() => r.IsDone, "the text");

        Assert.Equal("", r.Error);
        Assert.Equal("hello ✓", r.Text);
        Assert.Equal(200, r.StatusCode);
        // The component saw it done in its own per-frame call of that same frame, and the waiting task went on then too.
        Assert.Equal(Time.FrameCount, probe.seenDoneInFrame);
        Assert.Equal(Time.FrameCount, probe.taskResumedInFrame);
        Assert.Equal("hello ✓", probe.text);
    }

    /// <summary>
    /// Watches one download in two ways, by polling in Update and by yielding the request in a
    /// coroutine, and notes the frame in which each sees it finished.
    /// </summary>
    private sealed class DownloadProbe : Component
    {
        public string url = "";
        public WebRequest? request;
        /// <summary>
        /// -1 means not seen yet; frame numbers are not negative, so it cannot pass for a real one.
        /// </summary>
        public int seenDoneInFrame = -1, taskResumedInFrame = -1;
        public string? text;

        protected override void Start() => StartCoroutine(FetchCo());

        private IEnumerator FetchCo()
        {
            request = WebRequest.GetText(url);
            yield return request;
            taskResumedInFrame = Time.FrameCount;
            text = request.Text;
        }

        protected override void Update()
        {
            // The check for a negative value keeps the first frame only; later updates leave it
            // alone.
            if (request is { IsDone: true } && seenDoneInFrame < 0) seenDoneInFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// Each refused address with its exact error. The %2e%2e row is an escaped "..", so the folder
    /// check has to work on the decoded path.
    /// </summary>
    public static TheoryData<string, string> RefusedAddresses => new()
    {
        { "", "No address given." },
        { "   ", "No address given." },
        { "javascript:alert(1)", "Addresses of the kind 'javascript:' are not downloaded (only http, https and file)." },
        { "ftp://127.0.0.1/doc.json", "Addresses of the kind 'ftp:' are not downloaded (only http, https and file)." },
        { "data:text/plain,hello", "Addresses of the kind 'data:' are not downloaded (only http, https and file)." },
        { "promo/apps.json", "'promo/apps.json' is not an address." },
        { "file:../../../../etc/passwd", "'file:../../../../etc/passwd' leaves the content folder." },
        { "file:promo/%2e%2e/%2e%2e/%2e%2e/secret", "'file:promo/%2e%2e/%2e%2e/%2e%2e/secret' leaves the content folder." },
        { "file://server.example/share/doc.json", "'file://server.example/share/doc.json' names a file on another machine; only local files are read." },
    };

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void Only_http_https_and_local_file_addresses_are_downloaded(string url, string error)
    {
        using var w = new PromoWorld();
        var r = WebRequest.GetText(url);
        // No frame is stepped before this, so a refusal must be complete when GetText returns.
        Assert.True(r.IsDone);
        Assert.Equal(error, r.Error);
        Assert.Equal("", r.Text);
        Assert.Equal(0, Web.InFlight);
    }

    [Fact]
    public void Redirects_are_followed_only_to_http_and_https()
    {
        using var w = new PromoWorld();
        var s = w.Server;
        s.ServeText("/final.json", "{\"ok\": true}");
        // The first hop uses an absolute address and the second a relative one, so both forms of
        // Location are covered.
        s.Redirect("/moved", s.Url("/hop"), 301);
        s.Redirect("/hop", "/final.json", 307);
        s.Redirect("/to-file", "file:///etc/passwd");
        s.Redirect("/to-script", "javascript:alert(1)");
        s.Redirect("/loop", "/loop");

        var ok = Finished(WebRequest.GetText(s.Url("/moved")));
        Assert.Equal("", ok.Error);
        Assert.Equal("{\"ok\": true}", ok.Text);
        Assert.Equal(["/moved", "/hop", "/final.json"], s.Requests.ToArray());

        Assert.Equal("Redirect to a 'file:' address refused.", Finished(WebRequest.GetText(s.Url("/to-file"))).Error);
        Assert.Equal("Redirect to a 'javascript:' address refused.", Finished(WebRequest.GetText(s.Url("/to-script"))).Error);
        Assert.Equal($"More than {Web.DefaultMaxRedirects} redirects.", Finished(WebRequest.GetText(s.Url("/loop"))).Error);
        // The first request plus one for each redirect followed: a limit of 3 would give 4
        // requests, with the fourth answer refused.
        Assert.Equal(Web.DefaultMaxRedirects + 1, s.CountOf("/loop"));
    }

    [Fact]
    public void Local_files_are_read_relative_to_the_content_folder_or_by_absolute_address_and_only_regular_files()
    {
        using var w = new PromoWorld();
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, "doc with space.json");
        File.WriteAllText(file, "{\"apps\": []}");
        File.WriteAllText(Path.Combine(dir.Path, "empty.json"), "");
        // One byte over the text limit, the smallest size that must be refused.
        File.WriteAllBytes(Path.Combine(dir.Path, "big.json"), new byte[Web.DefaultMaxTextBytes + 1]);

        // AbsoluteUri escapes the spaces in the name as %20, while the next check passes them raw;
        // both must reach the same file.
        Assert.Equal("{\"apps\": []}", Finished(WebRequest.GetText(new Uri(file).AbsoluteUri)).Text);
        Assert.Equal("{\"apps\": []}", Finished(WebRequest.GetText("file:" + file)).Text);
        // A relative path is looked up in the content folder, here a document shipped with the
        // game.
        var shipped = Finished(WebRequest.GetText("file:promo/apps.json"));
        Assert.Equal("", shipped.Error);
        Assert.Contains("\"apps\"", shipped.Text);

        Assert.Equal($"'{dir.Path}' is a folder, not a file.", Finished(WebRequest.GetText(new Uri(dir.Path).AbsoluteUri)).Error);
        Assert.Equal($"File '{Path.Combine(dir.Path, "missing.json")}' not found.", Finished(WebRequest.GetText("file:" + Path.Combine(dir.Path, "missing.json"))).Error);
        Assert.Equal($"'{Path.Combine(dir.Path, "empty.json")}' is empty or not a regular file.", Finished(WebRequest.GetText("file:" + Path.Combine(dir.Path, "empty.json"))).Error);
        Assert.Equal($"Too large: {Web.DefaultMaxTextBytes + 1} bytes, the limit is {Web.DefaultMaxTextBytes} bytes.",
            Finished(WebRequest.GetText("file:" + Path.Combine(dir.Path, "big.json"))).Error);
        if (OperatingSystem.IsLinux())
        {
            // Devices never end; they are not files to read.
            Assert.Equal("'/dev/zero' is empty or not a regular file.", Finished(WebRequest.GetText("file:///dev/zero")).Error);
            Assert.Equal("'/dev/urandom' is empty or not a regular file.", Finished(WebRequest.GetTexture("file:///dev/urandom")).Error);
        }
    }

    [Fact]
    public void Images_decode_into_textures_and_anything_else_gives_no_texture_with_the_reason()
    {
        using var w = new PromoWorld();
        var s = w.Server;
        s.Serve("/icon.bmp", Bmp(4, 3, 10, 200, 30));
        s.Serve("/page", NotAnImage, "text/html");
        // One pixel too wide but only one high, so the side limit is tested with a small file.
        s.Serve("/huge.bmp", Bmp(Web.DefaultMaxImageSide + 1, 1, 0, 0, 0));
        // Starts with a valid 4x4 bitmap and is padded to 10 bytes over the limit, so the refusal
        // must come from the size and not from the format.
        var big = new byte[Web.DefaultMaxImageBytes + 10];
        Bmp(4, 4, 1, 2, 3).CopyTo(big, 0);
        s.Serve("/heavy.bmp", big);

        var icon = Finished(WebRequest.GetTexture(s.Url("/icon.bmp")));
        Assert.Equal("", icon.Error);
        Assert.NotNull(icon.Texture);
        Assert.Equal((4, 3), (icon.Texture!.Width, icon.Texture.Height));
        // The three channels differ, so a mix-up of BMP's blue-green-red order would show. The two
        // pixels are opposite corners of the 4x3 picture.
        Assert.Equal(Color.FromBytes(10, 200, 30, 255), icon.Texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(10, 200, 30, 255), icon.Texture.GetPixel(3, 2));
        Assert.Equal("icon.bmp", icon.Texture.Name);

        var page = Finished(WebRequest.GetTexture(s.Url("/page")));
        // The transfer itself worked, so Error stays empty and the decoding failure is reported in
        // ImageError alone.
        Assert.Equal("", page.Error);
        Assert.Null(page.Texture);
        Assert.Equal("not a picture in a known format.", page.ImageError);
        Assert.Contains(TestWorld.TraceEvents("WebDone"), e => e.GetProperty("url").GetString() == s.Url("/page") &&
            e.GetProperty("imageError").GetString() == "not a picture in a known format.");

        var huge = Finished(WebRequest.GetTexture(s.Url("/huge.bmp")));
        Assert.Null(huge.Texture);
        // Here the header's dimensions are refused, whereas the heavy file below fails as a
        // download and sets Error.
        Assert.Equal($"the picture is {Web.DefaultMaxImageSide + 1}x1 pixels; at most {Web.DefaultMaxImageSide}x{Web.DefaultMaxImageSide} is accepted.", huge.ImageError);

        var heavy = Finished(WebRequest.GetTexture(s.Url("/heavy.bmp")));
        Assert.Equal($"Too large: {big.Length} bytes, the limit is {Web.DefaultMaxImageBytes} bytes.", heavy.Error);
        Assert.Null(heavy.Texture);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_a_reset_forgets_running_downloads()
    {
        using var w = new PromoWorld();
        var s = w.Server;
        s.Silent("/silent");
        Web.Timeout = TimeSpan.FromSeconds(0.3);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var r = Finished(WebRequest.GetText(s.Url("/silent")));
        Assert.Equal("Timed out after 0.3 s.", r.Error);
        // The lower bound shows that the request really waited, with a little slack for the clock;
        // the upper one is far below the 120 s at which StepUntil gives up.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 10);

        s.ServeText("/held", "late");
        s.Hold("/held");
        var old = WebRequest.GetText(s.Url("/held"));
        // The old request must have reached the server before the reset, so that it is truly
        // running when it is forgotten.
        StepUntil(() => s.CountOf("/held") == 1, "the request to arrive");
        TestWorld.Fresh();
        Assert.Equal(Web.DefaultTimeout, Web.Timeout);
        // Opens the gate for good: the old request gets its answer now, and the new one below is
        // not held.
        s.Release("/held");
        var fresh = Finished(WebRequest.GetText(s.Url("/held")));
        Assert.Equal("late", fresh.Text);
        // Twenty more frames give the old answer every chance to be handed over; the forgotten
        // request must still not finish.
        TestWorld.Step(20);
        Assert.False(old.IsDone);
    }

    /// <summary>
    /// A folder with a unique name, so parallel runs do not collide; it is deleted with its
    /// contents on Dispose. An IOException there is swallowed, so a failed clean-up does not fail
    /// the test.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// System.IO.Path is written in full because this property hides the class name inside the
        /// type.
        /// </summary>
        public string Path { get; } = Directory.CreateDirectory(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "holdout-web-" + Guid.NewGuid().ToString("N"))).FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
