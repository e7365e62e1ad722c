namespace Holdout.Game;

/// <summary>The result screen of a mission: kills and headshots, the cash they earned counted up one
/// after the other, then the balance from before the mission to now. Its buttons leave the level.</summary>
public sealed class LevelFailScreen : Component
{
    public Text? totalCashTxt;
    public Text? killsCashTxt;
    public Text? headshotsCashTxt;
    public Text? killsTxt;
    public Text? headshotsTxt;
    /// <summary>Time survived in the mission ("2:05").</summary>
    public Text? timeSurvivedTxt;
    /// <summary>Shown when the time beat the best stored before the mission.</summary>
    public GameObject? newBestTimeTag;

    private const float StepPause = 0.5f;
    private const float CountDuration = 1.0f;

    /// <summary>Time survived in whole seconds; <paramref name="newBest"/> marks a new longest time.</summary>
    public void SetTimeSurvived(int seconds, bool newBest)
    {
        if (timeSurvivedTxt != null) timeSurvivedTxt.text = TimeSurvived.Format(seconds);
        if (newBestTimeTag != null) newBestTimeTag.SetActive(newBest);
    }

    public void SetTotalCashTxt(string txt)
    {
        if (totalCashTxt != null) totalCashTxt.text = txt;
    }

    public void SetRewards(int killsReward, int headshotsReward, int totalKills, int totalHeadshots, int totalCash)
    {
        if (killsTxt != null) killsTxt.text = "KILLS (" + Num(totalKills) + ")";
        if (headshotsTxt != null) headshotsTxt.text = "HEADSHOTS (" + Num(totalHeadshots) + ")";
        StartCoroutine(SetRewardsCo(killsReward, headshotsReward, totalCash));
    }

    /// <summary>Real-time waits: the screen counts whatever the time scale is, but not while an ad or a
    /// game-services screen covers it, so the player sees the count once it is closed.</summary>
    internal IEnumerator SetRewardsCo(int killsReward, int headshotsReward, int totalCash)
    {
        yield return SeenRealtime(StepPause);
        yield return StartCoroutine(IncrementCashCo(killsCashTxt, 0, killsReward, CountDuration));
        yield return SeenRealtime(StepPause);
        yield return StartCoroutine(IncrementCashCo(headshotsCashTxt, 0, headshotsReward, CountDuration));
        yield return SeenRealtime(StepPause);
        // Sums as the mission controller computed them (wrapping like its 32-bit arithmetic).
        int before = unchecked(totalCash - killsReward - headshotsReward);
        yield return StartCoroutine(IncrementCashCo(totalCashTxt, before, totalCash, CountDuration));
    }

    internal IEnumerator IncrementCashCo(Text? cashTxt, int startingCash, int finalCash, float duration)
    {
        if (startingCash == finalCash) yield break;
        float timer = 0f;
        while (timer < duration)
        {
            float value = startingCash + (float)((long)finalCash - startingCash) * timer / duration;
            Show(cashTxt, (int)MathF.Round(value, MidpointRounding.ToEven));
            timer += Time.UnheldUnscaledDeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        Show(cashTxt, finalCash);
    }

    /// <summary>Waits <paramref name="seconds"/> of real time in which the screen was not covered.</summary>
    private static IEnumerator SeenRealtime(float seconds)
    {
        double left = seconds;
        while (left > 1e-5)
        {
            yield return null;
            left -= Time.UnheldUnscaledDeltaTime;
        }
    }

    public void HomeBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        LevelLoader.Instance?.GoToMainMenu();
    }

    public void RetryBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        LevelLoader.Instance?.RestartLevel();
    }

    public void StatsBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        LevelLoader.Instance?.GoToLevelSelection();
    }

    private static void Show(Text? label, int value)
    {
        if (label != null) label.text = Num(value);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
