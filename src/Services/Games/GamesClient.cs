namespace Holdout.Services.Games;

/// <summary>Options of the game-services client. The defaults serve the game; build one with
/// <see cref="Builder"/>.</summary>
public sealed class GamesClientConfiguration
{
    /// <summary>Show a toast when an achievement unlocks.</summary>
    public bool ShowUnlockToasts { get; private init; } = true;
    /// <summary>Name of the local player; empty means the setting "gamesPlayerName", else the system user.</summary>
    public string PlayerName { get; private init; } = "";
    /// <summary>Catalogue file under the content folder.</summary>
    public string CatalogueFile { get; private init; } = "games-catalogue.json";

    public static readonly GamesClientConfiguration DefaultConfiguration = new();

    public sealed class Builder
    {
        private bool _toasts = true;
        private string _player = "";
        private string _catalogue = "games-catalogue.json";
        public Builder WithoutUnlockToasts() { _toasts = false; return this; }
        public Builder WithPlayerName(string name) { _player = name ?? ""; return this; }
        public Builder WithCatalogueFile(string file) { _catalogue = file ?? _catalogue; return this; }
        public GamesClientConfiguration Build() => new() { ShowUnlockToasts = _toasts, PlayerName = _player, CatalogueFile = _catalogue };
    }
}

/// <summary>A leaderboard's best score of the local player and when it was set.</summary>
public readonly record struct BestScore(long Score, DateTime Time);

/// <summary>Progress of one achievement for the local player (100 = unlocked).</summary>
public readonly record struct AchievementProgress(double Percent, DateTime? UnlockedAt)
{
    public bool Unlocked => Percent >= 100.0;
}

public enum GamesScreen { None, SignIn, Leaderboards, Achievements }

/// <summary>Our game-services client. It keeps every score and achievement of the local player in the
/// game's key-value store, asks the player to sign in with a dialog over the game, shows a toast for
/// each unlock and draws its own leaderboard and achievement screens. Everything runs on the main
/// thread; answers to sign-in come in a later frame, answers to reports at once.</summary>
public static class GamesClient
{
    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        public readonly List<Action<bool>> PendingSignIn = new();
        public readonly Queue<AchievementInfo> Toasts = new();
        public LocalPlayer? _player;
        public bool DebugLogEnabled;
        public bool IsInitialized;
        public bool IsActivated;
        public GamesClientConfiguration Configuration = GamesClientConfiguration.DefaultConfiguration;
        public GamesCatalogue Catalogue = new();
        public int Requests;
        public int SignInRequests;
        public Func<DateTime> Clock = () => DateTime.UtcNow;
        public GamesScreen OpenScreen;
    }

    private static State S => World.Current.Get<State>();
    private static List<Action<bool>> PendingSignIn => S.PendingSignIn;
    private static Queue<AchievementInfo> Toasts => S.Toasts;
    private static LocalPlayer? _player { get => S._player; set => S._player = value; }
    public static bool DebugLogEnabled { get => S.DebugLogEnabled; set => S.DebugLogEnabled = value; }
    public static bool IsInitialized { get => S.IsInitialized; private set => S.IsInitialized = value; }
    public static bool IsActivated { get => S.IsActivated; private set => S.IsActivated = value; }
    public static GamesClientConfiguration Configuration { get => S.Configuration; private set => S.Configuration = value; }
    public static GamesCatalogue Catalogue { get => S.Catalogue; private set => S.Catalogue = value; }
    public static int Requests { get => S.Requests; private set => S.Requests = value; }
    public static int SignInRequests { get => S.SignInRequests; private set => S.SignInRequests = value; }
    public static Func<DateTime> Clock { get => S.Clock; set => S.Clock = value; }
    public static GamesScreen OpenScreen { get => S.OpenScreen; private set => S.OpenScreen = value; }

    // Requests and SignInRequests: requests that reached the client (diagnostics). Clock: stamps scores and unlocks.
    public static ISocialPlatform Platform { get; } = new GamesPlatform();

    public static LocalPlayer LocalPlayer => _player ??= LocalPlayer.Create(Configuration.PlayerName);

    // ---- set-up ----

    public static void InitializeInstance(GamesClientConfiguration? configuration)
    {
        SdkLoop.AddTicker(Tick);
        if (IsInitialized) { Debug("already initialised; the new configuration is ignored."); return; }
        Configuration = configuration ?? GamesClientConfiguration.DefaultConfiguration;
        var loaded = GamesCatalogue.Load(Resources.ContentPath(CatalogueFile()));
        foreach (var l in Catalogue.Leaderboards) loaded.Add(l);
        foreach (var a in Catalogue.Achievements) loaded.Add(a);
        Catalogue = loaded;
        _player = null;
        IsInitialized = true;
        // Like a platform client, the session outlives the game: who signed in last time still is.
        LocalPlayer.Authenticated = Storage.GetString(SessionKey) == LocalPlayer.Id;
        Debug($"initialised: {Catalogue.Leaderboards.Count} leaderboards, {Catalogue.Achievements.Count} achievements, player '{LocalPlayer.UserName}'" +
              (LocalPlayer.Authenticated ? ", session kept from the last launch." : "."));
    }

    // The catalogue is a file of the game's content: a configured name that leaves the content folder is refused.
    private static string CatalogueFile()
    {
        string name = Configuration.CatalogueFile;
        if (name == GamesClientConfiguration.DefaultConfiguration.CatalogueFile) name = AppSettings.Get("gamesCatalogue", name);
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Replace('\\', '/').Split('/').Contains(".."))
        {
            Log.Warn($"Game services: catalogue file '{name}' is not a file of the content folder; using games-catalogue.json.");
            name = "games-catalogue.json";
        }
        return name;
    }

    /// <summary>From now on the generic social interface is served by this client.</summary>
    public static void Activate()
    {
        if (!IsInitialized) { Log.Warn("Game services: activated before being initialised; initialising with defaults."); InitializeInstance(null); }
        IsActivated = true;
        Social.Active = Platform;
        Debug("activated.");
    }

    internal static void Debug(string message)
    {
        if (DebugLogEnabled) Log.Info($"[Games] {message}");
    }

    // ---- sign-in ----

    /// <summary>Store key of the signed-in player's id: the session kept between launches.</summary>
    public const string SessionKey = "games.session";

    internal static void Authenticate(Action<bool> callback)
    {
        Requests++;
        SignInRequests++;
        if (!IsInitialized)
        {
            Log.Warn("Game services: sign-in requested before the client was initialised.");
            SdkLoop.Post(() => callback?.Invoke(false));
            return;
        }
        if (LocalPlayer.Authenticated)
        {
            SdkLoop.Post(() => callback?.Invoke(true));
            return;
        }
        PendingSignIn.Add(callback);
        if (OpenScreen == GamesScreen.SignIn) return; // the dialog is up already: one answer for all
        CloseScreen();
        OpenScreen = GamesScreen.SignIn;
        Debug("sign-in dialog opened.");
        GamesScreens.OpenSignIn(LocalPlayer.UserName);
    }

    /// <summary>The sign-in dialog's buttons: sign in (true) or cancel (false).</summary>
    public static void AnswerSignIn(bool signIn)
    {
        if (OpenScreen != GamesScreen.SignIn) return;
        OpenScreen = GamesScreen.None;
        GamesScreens.CloseAll();
        LocalPlayer.Authenticated = signIn;
        if (signIn) Storage.SetString(SessionKey, LocalPlayer.Id);
        Debug(signIn ? $"signed in as '{LocalPlayer.UserName}'." : "sign-in cancelled.");
        var callbacks = PendingSignIn.ToArray();
        PendingSignIn.Clear();
        foreach (var cb in callbacks) SdkLoop.Post(() => cb?.Invoke(signIn));
    }

    /// <summary>The screens' SIGN OUT: the session ends here and in the store, and the open screen closes.
    /// Reports are refused until the player signs in again.</summary>
    public static void SignOut()
    {
        if (!LocalPlayer.Authenticated) return;
        LocalPlayer.Authenticated = false;
        Storage.DeleteKey(SessionKey);
        Debug($"'{LocalPlayer.UserName}' signed out.");
        CloseScreen();
    }

    // ---- reports ----

    internal static bool ReportScore(long score, string leaderboardId)
    {
        Requests++;
        if (!LocalPlayer.Authenticated) { Debug($"score for '{leaderboardId}' refused: not signed in."); return false; }
        if (Catalogue.Leaderboard(leaderboardId) == null) { Log.Warn($"Game services: unknown leaderboard '{leaderboardId}'."); return false; }
        var best = GetBestScore(leaderboardId);
        if (best == null || score > best.Value.Score)
        {
            string k = StoreKey("lb", leaderboardId);
            Storage.SetInt(k + ".hi", (int)(score >> 32));
            Storage.SetInt(k + ".lo", unchecked((int)score));
            Storage.SetInt(k + ".time", ToStamp(Clock()));
            Debug($"new best {score} on '{leaderboardId}'.");
        }
        return true;
    }

    internal static bool ReportProgress(string achievementId, double progress)
    {
        Requests++;
        if (!LocalPlayer.Authenticated) { Debug($"progress for '{achievementId}' refused: not signed in."); return false; }
        var info = Catalogue.Achievement(achievementId);
        if (info == null) { Log.Warn($"Game services: unknown achievement '{achievementId}'."); return false; }
        if (double.IsNaN(progress)) return false;
        progress = Math.Clamp(progress, 0.0, 100.0);
        var now = GetAchievement(achievementId);
        if (progress <= now.Percent) return true; // progress never goes back
        string k = StoreKey("ach", achievementId);
        Storage.SetFloat(k + ".progress", (float)progress);
        if (progress >= 100.0 && !now.Unlocked)
        {
            Storage.SetInt(k + ".time", ToStamp(Clock()));
            Debug($"achievement '{info.Name}' unlocked.");
            if (Configuration.ShowUnlockToasts) Toasts.Enqueue(info);
        }
        return true;
    }

    public static BestScore? GetBestScore(string leaderboardId)
    {
        string k = StoreKey("lb", leaderboardId);
        if (!Storage.HasKey(k + ".lo")) return null;
        long score = ((long)Storage.GetInt(k + ".hi") << 32) | (uint)Storage.GetInt(k + ".lo");
        return new BestScore(score, FromStamp(Storage.GetInt(k + ".time")));
    }

    public static AchievementProgress GetAchievement(string achievementId)
    {
        string k = StoreKey("ach", achievementId);
        double p = Storage.GetFloat(k + ".progress", 0f);
        DateTime? at = p >= 100.0 && Storage.HasKey(k + ".time") ? FromStamp(Storage.GetInt(k + ".time")) : null;
        return new AchievementProgress(p, at);
    }

    private static string StoreKey(string kind, string id) => $"games.{LocalPlayer.Id}.{kind}.{id}";

    // Times are stored as seconds since 2020 so they fit a 32-bit integer until 2088.
    private static readonly DateTime Epoch = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static int ToStamp(DateTime t) => (int)Math.Clamp((t.ToUniversalTime() - Epoch).TotalSeconds, 0, int.MaxValue);
    private static DateTime FromStamp(int s) => Epoch.AddSeconds(Math.Max(0, s));

    // ---- screens ----

    internal static void ShowScreen(GamesScreen screen)
    {
        Requests++;
        if (!LocalPlayer.Authenticated) { Log.Warn("Game services: sign in to see leaderboards and achievements."); return; }
        if (OpenScreen == GamesScreen.SignIn) return;
        GamesScreens.CloseAll();
        OpenScreen = screen;
        Debug($"{screen} screen opened.");
        if (screen == GamesScreen.Leaderboards) GamesScreens.OpenLeaderboards();
        else GamesScreens.OpenAchievements();
    }

    /// <summary>Close the open leaderboard or achievement screen (its button, or Escape). The sign-in
    /// dialog closes only through its answer.</summary>
    public static void CloseScreen()
    {
        if (OpenScreen is GamesScreen.None or GamesScreen.SignIn) return;
        Debug($"{OpenScreen} screen closed.");
        OpenScreen = GamesScreen.None;
        GamesScreens.CloseAll();
    }

    private static void Tick(float dt)
    {
        if (OpenScreen != GamesScreen.None)
        {
            bool back = Input.GetKeyDown(Key.Escape);
            Input.ConsumeAllKeys();
            if (back && OpenScreen == GamesScreen.SignIn) AnswerSignIn(false);
            else if (back) CloseScreen();
        }
        GamesScreens.Tick(dt, Toasts);
    }

}

/// <summary>The person playing on this machine.</summary>
public sealed class LocalPlayer : ILocalUser
{
    public string Id { get; }
    public string UserName { get; }
    public bool Authenticated { get; internal set; }

    private LocalPlayer(string id, string name) { Id = id; UserName = name; }

    public void Authenticate(Action<bool> callback) => GamesClient.Authenticate(callback);

    internal static LocalPlayer Create(string configured)
    {
        string name = configured;
        if (string.IsNullOrWhiteSpace(name)) name = AppSettings.Get("gamesPlayerName", "");
        if (string.IsNullOrWhiteSpace(name)) { try { name = Environment.UserName; } catch { name = ""; } }
        name = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (name.Length > 24) name = name[..24];
        if (name.Length == 0) name = "Player";
        // A stable id from the name keeps each player's records apart in the store.
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return new LocalPlayer($"p{h:x8}", name);
    }
}

/// <summary>The client behind the generic social interface.</summary>
internal sealed class GamesPlatform : ISocialPlatform
{
    public ILocalUser LocalUser => GamesClient.LocalPlayer;

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        bool ok = GamesClient.ReportScore(score, leaderboardId);
        Answer(callback, ok);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        bool ok = GamesClient.ReportProgress(achievementId, progress);
        Answer(callback, ok);
    }

    public void ShowLeaderboardUI() => GamesClient.ShowScreen(GamesScreen.Leaderboards);
    public void ShowAchievementsUI() => GamesClient.ShowScreen(GamesScreen.Achievements);

    // Reports are local writes: the answer is known at once.
    private static void Answer(Action<bool> callback, bool ok)
    {
        try { callback?.Invoke(ok); }
        catch (Exception e) { Log.Error($"Game services: report callback failed: {e}"); }
    }
}
