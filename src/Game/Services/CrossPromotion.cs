using System.Text.Json;
using Holdout.Game;
using VornikSDK.CrossPromotion.Models;

namespace VornikSDK.CrossPromotion;

/// <summary>A panel that advertises the studio's other apps: it downloads the promotion document and
/// one icon per app, then shows the apps one after another with a running number and a download
/// button that opens the app's store page. The running app never advertises itself. What was
/// downloaded stays for the whole run, so coming back to the screen shows the slide show at once.</summary>
public sealed class CrossPromotion : Component
{
    /// <summary>Address of the document (http, https or file; set from the settings with the panel).</summary>
    public string fileUrl = "";
    /// <summary>Seconds between two slides.</summary>
    public float updateAppAfter = 5f;
    /// <summary>Seconds after each slide change until the whole box shakes.</summary>
    public float shakePromoBoxAfter = 2f;
    /// <summary>Log the informational lines too.</summary>
    public bool debug;

    /// <summary>The whole panel box; carries an animator.</summary>
    public GameObject? promoBox;
    /// <summary>Shows the icon; carries a raw image and an animator.</summary>
    public GameObject? appImg;
    /// <summary>Holds the running number; carries an animator.</summary>
    public GameObject? appNumberHolder;
    public Text? appNumberTxt;
    public Button? downloadBtn;
    /// <summary>Shown while nothing can be shown yet.</summary>
    public GameObject? loadingBar;
    /// <summary>Shown instead when the document offers no other app (optional).</summary>
    public GameObject? placeholder;

    private Animator? promoBoxAnimator;
    private RawImage? appIconImg;
    private Animator? appImgAnimator;
    private Animator? appNumberAnimator;

    // Shared by every panel of one world. DocumentIsLocal: whether the last document came from a file of
    // ours (only then may its icons be local files). IconBudgetLogged: one line per document for the icons
    // left out past the memory budget.
    private sealed class Shared
    {
        public AppInfo[]? AppsInfo;
        public readonly List<AppInfo> AppsToShow = new();
        public int CurrentAppIdx, FetchedImagesCount;
        public bool DocumentIsLocal, IconBudgetLogged;
    }
    private static Shared W => World.Current.Get<Shared>();
    private static AppInfo[]? appsInfo { get => W.AppsInfo; set => W.AppsInfo = value; }
    private static List<AppInfo> appsToShow => W.AppsToShow;
    private static int currentAppIdx { get => W.CurrentAppIdx; set => W.CurrentAppIdx = value; }
    private static int fetchedImagesCount { get => W.FetchedImagesCount; set => W.FetchedImagesCount = value; }
    private static bool documentIsLocal { get => W.DocumentIsLocal; set => W.DocumentIsLocal = value; }

    /// <summary>Apps taken from one document at most; the rest are left out with one log line.</summary>
    public const int MaxApps = 16;
    /// <summary>Decoded icon memory the panel keeps at most (4 bytes a pixel); icons past it are left out.</summary>
    public const long MaxIconBytes = 32L * 1024 * 1024;

    private bool slideShowRunning;
    private static bool iconBudgetLogged { get => W.IconBudgetLogged; set => W.IconBudgetLogged = value; }

    /// <summary>The apps the slide show rotates through, in the order their icons arrived.</summary>
    public static IReadOnlyList<AppInfo> AppsToShow => appsToShow;
    /// <summary>Icons downloaded for the last document (the running app's own counted).</summary>
    public static int FetchedImagesCount => fetchedImagesCount;
    /// <summary>Apps of the last document, or null before one arrived.</summary>
    public static IReadOnlyList<AppInfo>? AppsInfo => appsInfo;
    /// <summary>Position in <see cref="AppsToShow"/> of the next app to show.</summary>
    public static int CurrentAppIdx => currentAppIdx;

    /// <summary>The app on screen now, or null.</summary>
    public AppInfo? Shown { get; private set; }

    protected override void Awake()
    {
        promoBoxAnimator = promoBox?.GetComponent<Animator>();
        appIconImg = appImg?.GetComponent<RawImage>();
        appImgAnimator = appImg?.GetComponent<Animator>();
        appNumberAnimator = appNumberHolder?.GetComponent<Animator>();
    }

    protected override void OnEnable()
    {
        SetShown(loadingBar, true);
        SetShown(appImg, false);
        SetShown(appNumberHolder, false);
        SetShown(placeholder, false);
        if (downloadBtn != null) downloadBtn.interactable = false;
        Shown = null;
        if (appsInfo != null && appsInfo.Length == fetchedImagesCount)
        {
            StartSlideShow();
            return;
        }
        StartCoroutine(FetchAppsDataFromServerCo(OnAppsDataFetchSuccess, OnAppsDataFetchFailure));
    }

    protected override void OnDisable()
    {
        // The panel's timed tasks end with it, whichever way it goes away.
        StopAllCoroutines();
        slideShowRunning = false;
    }

    private void OnAppsDataFetchSuccess(AppsData appsData)
    {
        appsInfo = appsData.apps;
        if (appsInfo.Length > MaxApps)
        {
            Log.Warn($"The promotion document lists {appsInfo.Length} apps; only the first {MaxApps} are taken.");
            appsInfo = appsInfo[..MaxApps];
        }
        // A new document counts its own icons (the panel is complete when every one of them arrived).
        fetchedImagesCount = 0;
        iconBudgetLogged = false;
        foreach (var app in appsInfo)
            StartCoroutine(FetchImgCo(app, OnFetchImageSuccess, OnFetchImageFailure));
        if (appsInfo.Length == 0) ShowNothingToShow();
    }

    private void OnAppsDataFetchFailure(string error) => Log.Error("Error: " + error);

    private void OnFetchImageSuccess(AppInfo app, Texture2D texture)
    {
        if (debug) Log.Info("Image fetched for app: " + app.packageId);
        app.Image = texture;
        if (!KeepWithinIconBudget(app))
        {
            fetchedImagesCount++;
            if (appsToShow.Count == 0 && appsInfo != null && fetchedImagesCount == appsInfo.Length) ShowNothingToShow();
            return;
        }
        if (app.packageId != Application.Identifier)
        {
            if (!IsSafeDestination(app.destinationUrl))
            {
                Log.Error($"Error: App '{app.packageId}' is not shown: its destination '{app.destinationUrl}' is not an http or https address.");
                app.Image = null; // never shown: its picture need not be kept
            }
            else
            {
                // A later download of the same app refreshes its entry instead of showing it twice.
                int known = appsToShow.FindIndex(a => a.packageId == app.packageId);
                if (known >= 0) appsToShow[known] = app;
                else appsToShow.Add(app);
                if (!slideShowRunning) StartSlideShow();
            }
        }
        fetchedImagesCount++;
        if (appsToShow.Count == 0 && appsInfo != null && fetchedImagesCount == appsInfo.Length) ShowNothingToShow();
    }

    private void OnFetchImageFailure(string error) => Log.Error("Error: " + error);

    private IEnumerator FetchAppsDataFromServerCo(Action<AppsData> successCallback, Action<string> failureCallback)
    {
        var request = WebRequest.GetText(fileUrl);
        yield return request;
        if (request.Error.Length > 0)
        {
            failureCallback(request.Error);
            yield break;
        }
        string text = request.Text;
        if (debug)
        {
            Log.Info("Data retrieved from server file.");
            Log.Info(text);
        }
        documentIsLocal = fileUrl.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase);
        var data = Read(text, out string? problem);
        if (data != null) successCallback(data);
        else failureCallback(problem ?? "Could not parse data.");
    }

    private IEnumerator FetchImgCo(AppInfo app, Action<AppInfo, Texture2D> successCallback, Action<string> failureCallback)
    {
        // A document from the web may not make us read local files.
        if (!documentIsLocal && (app.imageUrl ?? "").TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            failureCallback($"Icon of '{app.packageId}' is a local file, refused for a document from the web.");
            yield break;
        }
        var request = WebRequest.GetTexture(app.imageUrl);
        yield return request;
        if (request.Error.Length > 0)
        {
            failureCallback(request.Error);
            yield break;
        }
        if (request.Texture != null) successCallback(app, request.Texture);
        else failureCallback("Texture is NULL.");
    }

    /// <summary>The document, or null when the text holds none (then <paramref name="problem"/> says why, or is null
    /// for a document that is only "null"). Read by member name through the content toolkit: members it does not
    /// know are ignored; missing or empty lists read as no apps, missing texts as empty.</summary>
    internal static AppsData? Read(string text, out string? problem)
    {
        var result = ContentReader.ReadText(text, "cross-promotion document", ReadDocument, Web.DefaultMaxTextBytes);
        problem = result.Problems.Count > 0 ? result.Problems[0].ToString() : null;
        return result.Value;
    }

    internal static ContentResult<AppsData> ReadFile(string path) =>
        ContentReader.ReadFile(path, ReadDocument, null, Web.DefaultMaxTextBytes);

    private static AppsData? ReadDocument(ContentReader r, JsonElement root)
    {
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (!r.IsObject(root, "", "the document must be one JSON object")) return null;
        var data = new AppsData();
        if (!ContentReader.Has(root, "apps", out var list) || list.ValueKind == JsonValueKind.Null) return data;
        var apps = new List<AppInfo>();
        foreach (var (e, path) in r.Items(list, "apps", 10000))
        {
            if (e.ValueKind == JsonValueKind.Null) continue;
            if (!r.IsObject(e, path)) continue;
            apps.Add(new AppInfo
            {
                packageId = Member(r, e, path, "packageId"),
                imageUrl = Member(r, e, path, "imageUrl"),
                destinationUrl = Member(r, e, path, "destinationUrl"),
            });
        }
        data.apps = apps.ToArray();
        return data;
    }

    private static string Member(ContentReader r, JsonElement e, string path, string key) =>
        ContentReader.Has(e, key, out var v) && v.ValueKind != JsonValueKind.Null ? r.Text(v, ContentReader.At(path, key), int.MaxValue) ?? "" : "";

    private void StartSlideShow()
    {
        if (appsToShow.Count == 0)
        {
            ShowNothingToShow();
            return;
        }
        slideShowRunning = true;
        SetShown(loadingBar, false);
        SetShown(placeholder, false);
        SetShown(appImg, true);
        SetShown(appNumberHolder, true);
        if (downloadBtn != null) downloadBtn.interactable = true;
        UpdateApp();
        DoAfterRepeated(UpdateApp, updateAppAfter);
    }

    private void UpdateApp()
    {
        if (appsToShow.Count == 0) return;
        if (currentAppIdx >= appsToShow.Count) currentAppIdx = 0;
        var current = appsToShow[currentAppIdx];
        currentAppIdx++;
        Shown = current;
        if (appIconImg != null) appIconImg.texture = current.Image;
        int number = appsToShow.IndexOf(current) + 1;
        if (appNumberTxt != null) appNumberTxt.text = number.ToString(CultureInfo.InvariantCulture);
        if (downloadBtn != null)
        {
            downloadBtn.onClick.RemoveAllListeners();
            downloadBtn.onClick.AddListener(() =>
            {
                AudioManager.Instance?.PlayBtnSound();
                Application.OpenUrl(current.destinationUrl);
            });
        }
        Trace.Write("PromoSlide", ("app", current.packageId), ("number", number));
        DoAfter(() => PlayAnim(promoBoxAnimator, "Shake"), shakePromoBoxAfter);
        PlayAnim(appImgAnimator, PromoBoxX() >= 0f ? "SlideLeft" : "SlideRight");
        PlayAnim(appNumberAnimator, "Update");
    }

    /// <summary>Where the box's pivot sits left or right of its parent's pivot (canvas layout when
    /// there is one, else the object's own position).</summary>
    private float PromoBoxX()
    {
        if (promoBox == null) return 0f;
        var parent = promoBox.Transform.Parent;
        if (parent != null && UiLayout.FrameOf(promoBox) is { } box && UiLayout.FrameOf(parent.GameObject) is { } p)
            return box.Origin.X - p.Origin.X;
        return promoBox.Transform.LocalPosition.X;
    }

    private static void PlayAnim(Animator? animator, string triggerName)
    {
        if (animator == null) return;
        animator.SetTrigger(triggerName);
        // Pose the element now: an object shown this very frame gets its first animator step only
        // in the next one, and would flash at rest for a frame.
        if (animator.IsActiveAndEnabled) animator.Advance(0f);
        Trace.Write("PromoTrigger", ("animator", animator.Name), ("trigger", triggerName));
    }

    private void DoAfter(Action action, float delay) => StartCoroutine(DoAfterCo(action, delay));

    private void DoAfterRepeated(Action action, float delay) => StartCoroutine(DoAfterRepeatedCo(action, delay));

    private static IEnumerator DoAfterCo(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private static IEnumerator DoAfterRepeatedCo(Action action, float delay)
    {
        while (true)
        {
            yield return new WaitForSeconds(delay);
            action();
        }
    }

    /// <summary>The document offers nothing to show: a quiet note instead of a loading bar that never ends.</summary>
    private void ShowNothingToShow()
    {
        if (slideShowRunning) return;
        SetShown(loadingBar, false);
        SetShown(appImg, false);
        SetShown(appNumberHolder, false);
        SetShown(placeholder, true);
        if (downloadBtn != null) downloadBtn.interactable = false;
    }

    /// <summary>Keep the icons that fit <see cref="MaxIconBytes"/> taken in document order (apps kept
    /// from an earlier document first), whatever order they arrive in: an icon that arrives may push out
    /// one of an app later in the document. Returns whether <paramref name="arrived"/> keeps its icon.</summary>
    private static bool KeepWithinIconBudget(AppInfo arrived)
    {
        var order = new List<AppInfo>();
        var current = appsInfo ?? [];
        foreach (var a in appsToShow)
            if (Array.IndexOf(current, a) < 0 && !current.Any(c => c.packageId == a.packageId && c.Image != null)) order.Add(a);
        order.AddRange(current);
        if (Array.IndexOf(current, arrived) < 0 && !order.Contains(arrived)) order.Add(arrived);
        long total = 0;
        var counted = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var a in order)
        {
            if (a.Image == null || !counted.Add(a.Image)) continue;
            long bytes = 4L * a.Image.Width * a.Image.Height;
            if (total + bytes <= MaxIconBytes) { total += bytes; continue; }
            if (!iconBudgetLogged)
                Log.Warn($"Promotion icons past {MaxIconBytes / (1024 * 1024)} MiB of pictures are left out, first '{a.packageId}' ({a.Image.Width}x{a.Image.Height}).");
            iconBudgetLogged = true;
            a.Image = null;
            appsToShow.Remove(a);
        }
        return arrived.Image != null;
    }

    private static bool IsSafeDestination(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.ActiveSelf != shown) go.SetActive(shown);
    }
}
