using Rollway.Engine;

namespace Rollway.Menu;

/// <summary>
/// Reads the player's stored settings with a check: a value that is there but unusable (a volume of
/// "abc", a flag of 7) counts as absent, is logged once per read, and the default takes its place.
/// </summary>
public static class StoredSetting
{
    /// <summary>1/0 flag: true, false, or null when absent or unusable.</summary>
    public static bool? Flag(string key)
    {
        if (!Preferences.HasKey(key)) return null;
        int v = Preferences.GetInt(key, int.MinValue);
        if (v is 0 or 1) return v == 1;
        Bad(key);
        return null;
    }

    /// <summary>A number within [min, max], or null when absent or unusable.</summary>
    public static float? Number(string key, float min, float max)
    {
        if (!Preferences.HasKey(key)) return null;
        float v = Preferences.GetFloat(key, float.NaN);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Bad(key);
        return null;
    }

    /// <summary>A whole number, or null when absent or not one.</summary>
    public static int? Whole(string key)
    {
        if (!Preferences.HasKey(key)) return null;
        int v = Preferences.GetInt(key, int.MinValue);
        if (v != int.MinValue) return v;
        Bad(key);
        return null;
    }

    private static void Bad(string key)
    {
        var raw = Preferences.GetString(key, "");
        if (raw.Length == 0) raw = Preferences.GetFloat(key, float.NaN).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Warn($"Setting {key}: stored value '{raw}' is unusable; using the default");
    }
}
