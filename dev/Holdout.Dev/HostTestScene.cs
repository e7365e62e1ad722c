namespace Holdout.Dev;

/// <summary>A tiny scene that proves the headless host: a ticker that logs and changes the time scale.</summary>
public static class HostTestScene
{
    public static void Build()
    {
        var go = new GameObject("Ticker");
        go.AddComponent<Ticker>();
    }
}

public sealed class Ticker : Component
{
    /// <summary>Seconds of game time between ticks.</summary>
    public float interval = 1f;
    public int ticks;

    protected override void Start() => StartCoroutine(TickCo());

    private System.Collections.IEnumerator TickCo()
    {
        while (true)
        {
            yield return new WaitForSeconds(interval);
            ticks++;
            Log.Info($"tick {ticks}");
            if (ticks == 3) Time.TimeScale = 0.5f;
        }
    }
}
