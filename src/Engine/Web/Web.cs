using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;

namespace Holdout.Engine;

/// <summary>Downloads of texts and images from http, https and file addresses, bounded in time and
/// size. Work runs on the thread pool; outcomes reach the main thread in step 1 of a frame
/// (<see cref="Deliver"/>). Redirects are followed by hand, only to http and https and never from
/// https down to http. A <c>file:</c> address names a regular file: absolute (<c>file:///…</c>) or
/// relative to the content folder (<c>file:promo/apps.json</c>, which may not climb out of it).
/// Nothing is logged here: a failure is the request's <see cref="WebRequest.Error"/>.</summary>
public static class Web
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxTextBytes = 256 * 1024;
    public const int DefaultMaxImageBytes = 1024 * 1024;
    public const int DefaultMaxImageSide = 1024;
    public const int DefaultMaxRedirects = 5;

    /// <summary>The downloads and limits of one world. When the world ends its downloads are cancelled and
    /// what they bring is never delivered.</summary>
    internal sealed class State : IRetire
    {
        public TimeSpan Timeout = DefaultTimeout;
        public int MaxTextBytes = DefaultMaxTextBytes, MaxImageBytes = DefaultMaxImageBytes,
            MaxImageSide = DefaultMaxImageSide, MaxRedirects = DefaultMaxRedirects;
        public readonly ConcurrentQueue<(WebRequest request, WebOutcome outcome)> Finished = new();
        public readonly CancellationTokenSource RunCancel = new();
        public int InFlight;

        public void Retire()
        {
            try { RunCancel.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    private static State S => World.Current.Get<State>();

    /// <summary>Longest a download may take from start to its last byte.</summary>
    public static TimeSpan Timeout { get => S.Timeout; set => S.Timeout = value; }
    /// <summary>Largest text accepted, in bytes.</summary>
    public static int MaxTextBytes { get => S.MaxTextBytes; set => S.MaxTextBytes = value; }
    /// <summary>Largest image file accepted, in bytes.</summary>
    public static int MaxImageBytes { get => S.MaxImageBytes; set => S.MaxImageBytes = value; }
    /// <summary>Largest width or height of a decoded image, in pixels.</summary>
    public static int MaxImageSide { get => S.MaxImageSide; set => S.MaxImageSide = value; }
    public static int MaxRedirects { get => S.MaxRedirects; set => S.MaxRedirects = value; }

    // One client for the process (it pools connections and is safe to share).
    private static readonly Lazy<HttpClient> Client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Downloads started and not yet handed to the main thread.</summary>
    public static int InFlight => Volatile.Read(ref S.InFlight);

    internal static WebRequest Begin(string? url, WebContent content, int maxBytes)
    {
        var request = new WebRequest(url ?? "", content, maxBytes);
        if (!TryResolve(url, out var target, out string error))
        {
            // Refused before any work: done at once, in the caller's frame.
            request.Complete(WebOutcome.Fail(error));
            return request;
        }
        var state = S;
        var token = state.RunCancel.Token;
        var timeout = state.Timeout;
        int maxSide = state.MaxImageSide, maxRedirects = state.MaxRedirects;
        Interlocked.Increment(ref state.InFlight);
        _ = Task.Run(async () =>
        {
            WebOutcome outcome;
            try { outcome = await Run(target, content, maxBytes, maxSide, maxRedirects, timeout, token).ConfigureAwait(false); }
            catch (Exception e) { outcome = WebOutcome.Fail(e.Message); }
            state.Finished.Enqueue((request, outcome));
        });
        return request;
    }

    /// <summary>Frame step 1: hand finished downloads to their requests (main thread).</summary>
    internal static void Deliver()
    {
        var state = S;
        int n = state.Finished.Count;
        for (int i = 0; i < n && state.Finished.TryDequeue(out var f); i++)
        {
            Interlocked.Decrement(ref state.InFlight);
            f.request.Complete(f.outcome);
            // The caller decides what to tell the player's log; the trace keeps the whole story.
            Trace.Write("WebDone", ("url", f.request.Url), ("bytes", f.outcome.Length), ("error", f.outcome.Error ?? ""),
                ("imageError", f.outcome.ImageError ?? ""));
        }
    }

    // ---- addresses ----

    /// <summary>Where an address leads: an http(s) address or a local file path.</summary>
    internal readonly record struct Target(Uri? Http, string? FilePath);

    internal static bool TryResolve(string? url, out Target target, out string error)
    {
        target = default;
        error = "";
        string u = (url ?? "").Trim();
        if (u.Length == 0) { error = "No address given."; return false; }
        if (u.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryFilePath(u, out string path, out error)) return false;
            target = new Target(null, path);
            return true;
        }
        if (!Uri.TryCreate(u, UriKind.Absolute, out var uri))
        {
            error = $"'{u}' is not an address.";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = $"Addresses of the kind '{uri.Scheme}:' are not downloaded (only http, https and file).";
            return false;
        }
        target = new Target(uri, null);
        return true;
    }

    private static bool TryFilePath(string u, out string path, out string error)
    {
        path = "";
        error = "";
        string rest = u[5..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || !uri.IsFile)
            {
                error = $"'{u}' is not a file address.";
                return false;
            }
            if (uri.Host.Length > 0 && !uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                error = $"'{u}' names a file on another machine; only local files are read.";
                return false;
            }
            path = uri.LocalPath;
            return true;
        }
        string local = Uri.UnescapeDataString(rest);
        if (Path.IsPathRooted(local)) { path = Path.GetFullPath(local); return true; }
        string root = Path.GetFullPath(Resources.ContentRoot);
        string full = Path.GetFullPath(Path.Combine(root, local));
        string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            error = $"'{u}' leaves the content folder.";
            return false;
        }
        path = full;
        return true;
    }

    // ---- the work (thread pool) ----

    private sealed class WebFailure(string message, int status = 0) : Exception(message)
    {
        public int Status { get; } = status;
    }

    /// <summary>Pictures decoded at once at most; the others wait their turn inside their own time-out.</summary>
    public const int MaxConcurrentDecodes = 2;
    // Decoding is a CPU budget of the process, shared by every world.
    private static readonly SemaphoreSlim DecodeSlots = new(MaxConcurrentDecodes, MaxConcurrentDecodes);
    private static int _decoding, _decodingPeak;

    /// <summary>Most pictures that were being decoded at one moment in this process.</summary>
    public static int MostDecodingAtOnce => Volatile.Read(ref _decodingPeak);

    private static async Task<WebOutcome> Run(Target target, WebContent content, int maxBytes, int maxSide,
        int maxRedirects, TimeSpan timeout, CancellationToken runToken)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(runToken);
        cts.CancelAfter(timeout);
        try
        {
            // The time-out covers the whole download, decoding the picture included.
            // WaitAsync ends the wait on time even if the work itself does not notice the cancellation.
            return await Work(target, content, maxBytes, maxSide, maxRedirects, cts.Token).WaitAsync(timeout, runToken).ConfigureAwait(false);
        }
        catch (WebFailure f) { return WebOutcome.Fail(f.Message, f.Status); }
        catch (Exception e) when (e is TimeoutException || (e is OperationCanceledException && !runToken.IsCancellationRequested))
        {
            return WebOutcome.Fail($"Timed out after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s.");
        }
        catch (OperationCanceledException) { return WebOutcome.Fail("Cancelled."); }
        catch (HttpRequestException e) { return WebOutcome.Fail(e.Message); }
        catch (IOException e) { return WebOutcome.Fail(e.Message); }
        catch (UnauthorizedAccessException e) { return WebOutcome.Fail(e.Message); }
        finally { cts.Cancel(); }
    }

    private static async Task<WebOutcome> Work(Target target, WebContent content, int maxBytes, int maxSide,
        int maxRedirects, CancellationToken ct)
    {
        var (data, status) = target.Http != null
            ? await FetchHttp(target.Http, maxBytes, maxRedirects, ct).ConfigureAwait(false)
            : await Task.Run(() => ReadFile(target.FilePath!, maxBytes, ct), ct).ConfigureAwait(false);
        if (content == WebContent.Text)
            return new WebOutcome(null, Text: DecodeText(data), Length: data.Length, StatusCode: status);
        // A few pictures at a time: each takes memory in proportion to its pixels while it decodes.
        await DecodeSlots.WaitAsync(ct).ConfigureAwait(false);
        int now = Interlocked.Increment(ref _decoding);
        for (int peak; now > (peak = Volatile.Read(ref _decodingPeak)) && Interlocked.CompareExchange(ref _decodingPeak, now, peak) != peak;) { }
        try
        {
            var texture = ImageDecoder.Decode(data, NameOf(target), maxSide, out string imageError, ct);
            return new WebOutcome(null, Texture: texture, ImageError: imageError, Length: data.Length, StatusCode: status);
        }
        finally
        {
            Interlocked.Decrement(ref _decoding);
            DecodeSlots.Release();
        }
    }

    private static async Task<(byte[], int)> FetchHttp(Uri start, int maxBytes, int maxRedirects, CancellationToken ct)
    {
        var client = Client.Value;
        Uri current = start;
        for (int hop = 0; hop <= maxRedirects; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is 301 or 302 or 303 or 307 or 308)
            {
                var location = response.Headers.Location ?? throw new WebFailure($"Redirect ({code}) without a location.", code);
                var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    throw new WebFailure($"Redirect to a '{next.Scheme}:' address refused.", code);
                if (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    throw new WebFailure("Redirect from https to http refused.", code);
                current = next;
                continue;
            }
            if (code < 200 || code > 299)
                throw new WebFailure($"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd(), code);
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                throw new WebFailure(TooLarge(maxBytes, declared), code);
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            return (await ReadCapped(body, maxBytes, ct).ConfigureAwait(false), code);
        }
        throw new WebFailure($"More than {maxRedirects} redirects.");
    }

    private static (byte[], int) ReadFile(string path, int maxBytes, CancellationToken ct)
    {
        if (Directory.Exists(path)) throw new WebFailure($"'{path}' is a folder, not a file.");
        var info = new FileInfo(path);
        if (!info.Exists) throw new WebFailure($"File '{path}' not found.");
        // Devices, pipes and other special files report no length: only regular files with content are read.
        if (info.Length == 0) throw new WebFailure($"'{path}' is empty or not a regular file.");
        if (info.Length > maxBytes) throw new WebFailure(TooLarge(maxBytes, info.Length));
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        // Plain blocking reads: this already runs on a pool thread, and waiting on async reads here
        // would tie up a second one.
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            ct.ThrowIfCancellationRequested();
            if (ms.Length + n > maxBytes) throw new WebFailure(TooLarge(maxBytes, null));
            ms.Write(buffer, 0, n);
        }
        return (ms.ToArray(), 0);
    }

    private static async Task<byte[]> ReadCapped(Stream s, int maxBytes, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await s.ReadAsync(buffer, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > maxBytes) throw new WebFailure(TooLarge(maxBytes, null));
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static string TooLarge(int maxBytes, long? size) => size is long s
        ? $"Too large: {s} bytes, the limit is {maxBytes} bytes."
        : $"Too large: more than {maxBytes} bytes.";

    private static string DecodeText(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static string NameOf(Target t)
    {
        string p = t.FilePath ?? t.Http!.AbsolutePath;
        string name = Path.GetFileName(p.TrimEnd('/'));
        return name.Length > 0 ? name : "download";
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false, // followed by hand, so no hop leads to another kind of address
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            ConnectTimeout = DefaultTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxConnectionsPerServer = 6,
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Holdout/1.0");
        return client;
    }
}
