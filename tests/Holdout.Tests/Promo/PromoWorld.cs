using System.Diagnostics;
using System.Text;
using System.Text.Json;
using VornikSDK.CrossPromotion;

namespace Holdout.Tests.Promo;

/// <summary>A fresh engine with a menu canvas, a real HTTP server for the documents and icons, and
/// the running app's identifier set to <see cref="Self"/>.</summary>
public sealed class PromoWorld : IDisposable
{
    public const string Self = "com.test.self";
    public const double Dt = 0.05;

    public readonly PromoServer Server = new();
    public Canvas Canvas { get; }

    public PromoWorld()
    {
        TestWorld.Fresh();
        AppSettings.Set("applicationIdentifier", Self);
        Application.OpenedUrls.Clear();
        Canvas = UiBuilder.Canvas("MenuCanvas");
    }

    public void Dispose()
    {
        Server.Dispose();
        TestWorld.Fresh();
        AppSettings.Reload();
        Application.OpenedUrls.Clear();
    }

    /// <summary>The panel template placed on the menu canvas, reading its document from <paramref name="url"/>.</summary>
    public CrossPromotion Place(string url, UiAnchor anchor = UiAnchor.Right, Vector2? position = null)
    {
        AppSettings.Set(CrossPromotionTemplate.UrlSetting, url);
        var go = Component.Instantiate(CrossPromotionTemplate.At(anchor, position ?? new Vector2(-140, 0)), Canvas.Transform);
        return go.GetComponent<CrossPromotion>()!;
    }

    /// <summary>Step fixed frames until a download-driven condition holds. Downloads finish on other threads,
    /// which a busy machine (or a full test run starving the thread pool) slows however many frames pass, so
    /// only the wall clock bounds the wait, and generously: it only guards against a hang.</summary>
    public static void StepUntil(Func<bool> done, string what, double dt = Dt)
    {
        var clock = Stopwatch.StartNew();
        for (int frames = 0; !done(); frames++)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(120))
                throw new Xunit.Sdk.XunitException($"Gave up waiting for {what} after {frames} frames.");
            TestWorld.Step(1, dt);
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Step whole frames for <paramref name="seconds"/> of game time.</summary>
    public static void StepFor(double seconds, double dt = Dt) => TestWorld.Step((int)Math.Round(seconds / dt), dt);

    public readonly record struct Slide(double Time, string App, int Number);
    public readonly record struct Fired(double Time, string Animator, string Trigger);

    public static List<Slide> Slides() => TestWorld.TraceEvents("PromoSlide")
        .Select(e => new Slide(e.GetProperty("time").GetDouble(), e.GetProperty("app").GetString()!, e.GetProperty("number").GetInt32())).ToList();

    public static List<Fired> Triggers() => TestWorld.TraceEvents("PromoTrigger")
        .Select(e => new Fired(e.GetProperty("time").GetDouble(), e.GetProperty("animator").GetString()!, e.GetProperty("trigger").GetString()!)).ToList();

    /// <summary>Lines logged as errors, without the level prefix.</summary>
    public static List<string> Errors() => Log.Recent.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();

    public static string Doc(params (string id, string image, string destination)[] apps) =>
        JsonSerializer.Serialize(new { apps = apps.Select(a => new { packageId = a.id, imageUrl = a.image, destinationUrl = a.destination }) });

    public static string Store(string id) => $"https://play.google.com/store/apps/details?id={id}";

    /// <summary>A solid-colour 24-bit BMP (a format the managed decoder reads), <paramref name="w"/>×<paramref name="h"/>.</summary>
    public static byte[] Bmp(int w, int h, byte r, byte g, byte b)
    {
        int stride = (w * 3 + 3) & ~3;
        int size = 54 + stride * h;
        var bytes = new byte[size];
        bytes[0] = (byte)'B'; bytes[1] = (byte)'M';
        BitConverter.GetBytes(size).CopyTo(bytes, 2);
        BitConverter.GetBytes(54).CopyTo(bytes, 10);
        BitConverter.GetBytes(40).CopyTo(bytes, 14);
        BitConverter.GetBytes(w).CopyTo(bytes, 18);
        BitConverter.GetBytes(h).CopyTo(bytes, 22);
        BitConverter.GetBytes((short)1).CopyTo(bytes, 26);
        BitConverter.GetBytes((short)24).CopyTo(bytes, 28);
        BitConverter.GetBytes(stride * h).CopyTo(bytes, 34);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = 54 + y * stride + x * 3;
                bytes[i] = b; bytes[i + 1] = g; bytes[i + 2] = r;
            }
        return bytes;
    }

    public static readonly byte[] NotAnImage = Encoding.UTF8.GetBytes("<html><body>Sorry, this is a web page.</body></html>");
}
