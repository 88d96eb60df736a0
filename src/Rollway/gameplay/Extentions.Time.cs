using System.Globalization;

namespace Rollway;

public static partial class Extentions
{
    /// <summary>The one run-time text of the game: the countdown digit for negative times, otherwise
    /// m:ss.hh (or s.hh under a minute) with the hundredths cut, not rounded. Worked in 32-bit floats
    /// on purpose, so a stored 1.05 (really 1.0499999) reads 1.04 on every screen alike.</summary>
    public static string FloatToTime(float t)
    {
        var inv = CultureInfo.InvariantCulture;
        // A broken clock value shows as zero rather than as "NaN" or "∞".
        if (!float.IsFinite(t)) return "0.00";
        if (t < 0)
        {
            float whole = MathF.Truncate(MathF.Abs(t));
            return (whole + 1f).ToString("0", inv);
        }
        if (t == 0f) t = 0f; // -0 reads as 0, not "-0.-00"
        float minutes = MathF.Floor(t / 60f);
        float seconds = MathF.Floor(t) % 60f;
        float hundredths = MathF.Floor((t * 100f) % 100f);
        // Past about 3.4e36 s the product overflows; such a time has no hundredths worth showing.
        if (!float.IsFinite(hundredths)) hundredths = 0f;
        var head = minutes != 0f
            ? minutes.ToString("0", inv) + ":" + seconds.ToString("00", inv)
            : seconds.ToString("0", inv);
        return head + "." + hundredths.ToString("00", inv);
    }
}
