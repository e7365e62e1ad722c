using System.Collections;

namespace Holdout.Engine;

/// <summary>What a download is turned into once its bytes have arrived.</summary>
public enum WebContent { Text, Texture }

/// <summary>One download of a text or an image. The work runs off the main thread; the outcome is
/// handed to the main thread at the start of a frame, so <see cref="IsDone"/>, <see cref="Error"/>,
/// <see cref="Text"/> and <see cref="Texture"/> only ever change there. A timed task waits for it with
/// <c>yield return request;</c>.</summary>
public sealed class WebRequest : IEnumerator
{
    internal WebRequest(string url, WebContent content, int maxBytes)
    {
        Url = url;
        Content = content;
        MaxBytes = maxBytes;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }
    public WebContent Content { get; }
    /// <summary>The size cap this download was started with.</summary>
    public int MaxBytes { get; }

    public bool IsDone { get; private set; }
    /// <summary>Why the download failed; empty when it succeeded (or is still running).</summary>
    public string Error { get; private set; } = "";
    /// <summary>The downloaded text (UTF-8) of a text download; empty otherwise.</summary>
    public string Text { get; private set; } = "";
    /// <summary>The picture of an image download, or null when the bytes are not an image we can use
    /// (then <see cref="ImageError"/> says why; the download itself did not fail).</summary>
    public Texture2D? Texture { get; private set; }
    public string ImageError { get; private set; } = "";
    /// <summary>Bytes received.</summary>
    public int Length { get; private set; }
    /// <summary>HTTP status of the final answer (0 for files and for failures before an answer).</summary>
    public int StatusCode { get; private set; }

    /// <summary>Start downloading a text (the size cap is <see cref="Web.MaxTextBytes"/>).</summary>
    public static WebRequest GetText(string? url) => Web.Begin(url, WebContent.Text, Web.MaxTextBytes);

    /// <summary>Start downloading an image and decoding it into a texture (cap <see cref="Web.MaxImageBytes"/>).</summary>
    public static WebRequest GetTexture(string? url) => Web.Begin(url, WebContent.Texture, Web.MaxImageBytes);

    internal void Complete(WebOutcome o)
    {
        if (IsDone) return;
        Error = o.Error ?? "";
        Text = o.Text ?? "";
        Texture = o.Texture;
        ImageError = o.ImageError ?? "";
        Length = o.Length;
        StatusCode = o.StatusCode;
        IsDone = true;
    }

    // A timed task that yields the request waits one frame at a time until it is done.
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }

    public override string ToString() => $"WebRequest({Url}{(IsDone ? Error.Length > 0 ? ", failed: " + Error : ", done" : ", running")})";
}

/// <summary>The result of the background part of a download.</summary>
internal sealed record WebOutcome(string? Error, string? Text = null, Texture2D? Texture = null, string? ImageError = null, int Length = 0, int StatusCode = 0)
{
    public static WebOutcome Fail(string error, int status = 0) => new(error, StatusCode: status);
}
