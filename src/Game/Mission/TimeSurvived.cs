namespace Holdout.Game;

/// <summary>How a time survived reads everywhere it is shown: minutes and seconds ("0:42", "12:05"), with
/// hours in front from the first hour ("1:02:09"). Whole seconds, rounded down; nothing below 0.</summary>
public static class TimeSurvived
{
    public static string Format(double seconds)
    {
        long s = double.IsNaN(seconds) || seconds <= 0 ? 0 : seconds >= int.MaxValue ? int.MaxValue : (long)Math.Floor(seconds);
        long h = s / 3600, m = s / 60 % 60, sec = s % 60;
        var c = CultureInfo.InvariantCulture;
        return h > 0
            ? h.ToString(c) + ":" + m.ToString("00", c) + ":" + sec.ToString("00", c)
            : m.ToString(c) + ":" + sec.ToString("00", c);
    }
}
