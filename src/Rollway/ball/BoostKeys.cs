using Rollway.Engine;

namespace Rollway.Ball;

/// <summary>The desktop keys of the two boosts, kept in the preferences beside the other keys so the settings can rebind them.</summary>
public static class BoostKeys
{
    public const string RewindKey = "RewindBoostKey";
    public const string SlowDownKey = "SlowDownBoostKey";
    public const Key DefaultRewind = Key.R;
    public const Key DefaultSlowDown = Key.F;

    public static Key Rewind => Read(RewindKey, DefaultRewind);
    public static Key SlowDown => Read(SlowDownKey, DefaultSlowDown);

    /// <summary>Binds a boost to a key; the steering and menu keys cannot be taken.</summary>
    public static bool Bind(string preference, Key key)
    {
        if (preference is not (RewindKey or SlowDownKey) || key is Key.None or Key.Escape or Key.A or Key.D) return false;
        Preferences.SetString(preference, key.ToString());
        return true;
    }

    private static Key Read(string preference, Key fallback) =>
        Enum.TryParse<Key>(Preferences.GetString(preference, fallback.ToString()), out var key) && key != Key.None ? key : fallback;
}
