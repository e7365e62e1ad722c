namespace Holdout.Game;

/// <summary>One mission as the monitor saw it. Times are seconds of game time since spawning began.</summary>
public sealed class MissionRecord
{
    public int Index;
    /// <summary>Game time of the scene load, and of the first spawn (the mission's clock starts there).</summary>
    public double LoadedAt, SpawningAt = -1;
    /// <summary>Seconds from the first spawn to the player's death; -1 while alive.</summary>
    public double Survival = -1;
    public int Kills, Headshots, Cash, Spawned, PeakLive;
    /// <summary>Seconds from the first spawn to the first hit on the player; -1 if he was never hit.</summary>
    public double FirstHit = -1;
    /// <summary>The player spawn point the mission chose (-1: unknown).</summary>
    public int SpawnPoint = -1;
    public readonly List<double> SpawnTimes = new(), KillTimes = new();
    public bool Concluded => Survival >= 0;
}

/// <summary>Watches missions from outside through their public events (spawns, deaths, headshots, the
/// conclusion) for the soak run and the balance report: live enemies now, the peak, and a record per
/// mission. It holds no reference to a dead enemy.</summary>
public sealed class MissionMonitor : IDisposable
{
    public readonly List<MissionRecord> Missions = new();
    public MissionRecord? Current { get; private set; }
    /// <summary>Spawned enemies of this mission that are not dead.</summary>
    public int LiveEnemies => _live.Count;
    public event Action<MissionRecord>? MissionEnded;

    private readonly HashSet<AI> _live = new();
    private LevelManager? _level;
    private PlayerCharacter? _player;
    private int _cashAtStart;
    private float _playerHealth;
    private bool _attached;

    public MissionMonitor Attach()
    {
        if (_attached) return this;
        _attached = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
        if (Component.FindObjectOfType<LevelManager>() != null) OnSceneLoaded(SceneManager.ActiveScene);
        return this;
    }

    public void Dispose()
    {
        if (!_attached) return;
        _attached = false;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Unhook();
    }

    private void Unhook()
    {
        if (_level != null)
        {
            _level.GameOver -= OnGameOver;
            if (_level.enemySpawner != null) _level.enemySpawner.EnemySpawned -= OnSpawned;
        }
        if (_player != null)
        {
            _player.HeadshotDelivered -= OnHeadshot;
            _player.HealthChanged -= OnHealthChanged;
        }
        foreach (var ai in _live) ai.Died -= OnDied;
        _live.Clear();
        _level = null;
        _player = null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        Unhook();
        var level = Component.FindObjectOfType<LevelManager>();
        if (level == null) { Current = null; return; }
        _level = level;
        level.GameOver += OnGameOver;
        if (level.enemySpawner != null) level.enemySpawner.EnemySpawned += OnSpawned;
        _player = level.player;
        if (_player != null)
        {
            _player.HeadshotDelivered += OnHeadshot;
            _player.HealthChanged += OnHealthChanged;
            _playerHealth = _player.hitPoints;
        }
        _cashAtStart = Prefs.Instance?.CurrentCash ?? Storage.GetInt("Cash");
        Current = new MissionRecord { Index = Missions.Count, LoadedAt = Time.GameTimeExact, SpawnPoint = level.randomLocationIdx };
        Missions.Add(Current);
    }

    private double Clock(MissionRecord m) => m.SpawningAt < 0 ? 0 : Time.GameTimeExact - m.SpawningAt;

    private void OnSpawned(object? sender, EventArgs e)
    {
        var m = Current;
        if (m == null) return;
        if (m.SpawningAt < 0) m.SpawningAt = Time.GameTimeExact;
        m.Spawned++;
        m.SpawnTimes.Add(Clock(m));
        if (sender is AI ai && ai.IsAlive && _live.Add(ai)) ai.Died += OnDied;
        m.PeakLive = Math.Max(m.PeakLive, _live.Count);
    }

    private void OnDied(object? sender, EventArgs e)
    {
        if (sender is not AI ai) return;
        ai.Died -= OnDied;
        if (!_live.Remove(ai)) return;
        var m = Current;
        if (m == null) return;
        if (!m.Concluded)
        {
            m.Kills++;
            m.KillTimes.Add(Clock(m));
        }
    }

    private void OnHealthChanged(object? sender, EventArgs e)
    {
        if (_player == null) return;
        float was = _playerHealth;
        _playerHealth = _player.hitPoints;
        var m = Current;
        if (m != null && m.FirstHit < 0 && m.SpawningAt >= 0 && _playerHealth < was) m.FirstHit = Clock(m);
    }

    private void OnHeadshot(object? sender, EventArgs e)
    {
        var m = Current;
        if (m != null && !m.Concluded && sender is AI { factionNum: 2 }) m.Headshots++;
    }

    private void OnGameOver(object? sender, EventArgs e)
    {
        var m = Current;
        if (m == null || m.Concluded) return;
        m.Survival = Clock(m);
        int cash = Prefs.Instance?.CurrentCash ?? Storage.GetInt("Cash");
        m.Cash = cash - _cashAtStart;
        if (_level != null)
        {
            // The mission's own count is the authority; the monitor's is a check on it.
            m.Kills = _level.enemiesKilled;
            m.Headshots = _level.headshotsDelivered;
        }
        Trace.Write("MissionRecorded", ("mission", m.Index), ("survival", m.Survival), ("kills", m.Kills),
            ("headshots", m.Headshots), ("cash", m.Cash), ("spawned", m.Spawned), ("peakLive", m.PeakLive));
        MissionEnded?.Invoke(m);
    }
}
