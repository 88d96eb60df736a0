using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Menu;

/// <summary>
/// The keys of a run, stored in the preferences as "Key" + action name. No key serves two actions:
/// binding one that is taken swaps the two, so nothing is ever left unbound. Escape is the back key and
/// F11/F12 belong to the window, so none of them can be bound.
/// </summary>
public static class KeyBindings
{
    public const string KeyPrefix = "Key";

    private static readonly GameAction[] Actions = Enum.GetValues<GameAction>();
    private static readonly string[] PrefKeys = Actions.Select(a => KeyPrefix + a).ToArray();
    private static readonly Key[] Defaults = [Key.A, Key.Left, Key.D, Key.Right, Key.C, Key.P];
    private static readonly Key[] Bindable = Enum.GetValues<Key>().Where(k => !IsReserved(k)).ToArray();

    public static IReadOnlyList<GameAction> All => Actions;

    public static Key DefaultOf(GameAction action) => Defaults[(int)action];

    public static string PreferenceKey(GameAction action) => PrefKeys[(int)action];

    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.F11 or Key.F12 || !Enum.IsDefined(key);

    /// <summary>The key bound to <paramref name="action"/>; its default while the stored one is unusable.</summary>
    public static Key KeyOf(GameAction action)
    {
        int i = (int)action;
        if (!Preferences.HasKey(PrefKeys[i])) return Defaults[i];
        var stored = (Key)Preferences.GetInt(PrefKeys[i], (int)Key.None);
        return IsReserved(stored) ? Defaults[i] : stored;
    }

    /// <summary>True while the action's key is held.</summary>
    public static bool Held(GameAction action) => Input.GetKey(KeyOf(action));

    /// <summary>True in the frame the action's key went down.</summary>
    public static bool Pressed(GameAction action) => Input.GetKeyDown(KeyOf(action));

    /// <summary>
    /// Checks the stored keys: an unknown or reserved code goes back to its default, and two actions on
    /// one key put every binding back to the defaults; each repair is logged. Run when settings load.
    /// </summary>
    public static void Validate()
    {
        foreach (var a in Actions)
        {
            var key = PrefKeys[(int)a];
            if (!Preferences.HasKey(key)) continue;
            int code = Preferences.GetInt(key, int.MinValue);
            if (code == int.MinValue || IsReserved((Key)code))
            {
                Log.Warn($"Setting {key}: '{Preferences.GetString(key, code.ToString())}' is no key that can be bound; using {DefaultOf(a)}");
                Preferences.DeleteKey(key);
            }
        }
        var seen = new HashSet<Key>();
        foreach (var a in Actions)
        {
            if (seen.Add(KeyOf(a))) continue;
            Log.Warn($"Settings bind {KeyOf(a)} twice; every key goes back to its default");
            foreach (var k in PrefKeys) Preferences.DeleteKey(k);
            return;
        }
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>. When another action has it, that action
    /// takes this one's old key. False, and nothing changes, for a reserved key.
    /// </summary>
    public static bool Rebind(GameAction action, Key key)
    {
        if (IsReserved(key)) return false;
        var old = KeyOf(action);
        if (old == key) return true;
        foreach (var other in Actions)
            if (other != action && KeyOf(other) == key)
                Preferences.SetInt(PrefKeys[(int)other], (int)old);
        Preferences.SetInt(PrefKeys[(int)action], (int)key);
        return true;
    }

    public static void ResetToDefaults()
    {
        foreach (var k in PrefKeys) Preferences.DeleteKey(k);
    }

    /// <summary>Gives the on-screen stick the steering keys.</summary>
    public static void ApplyTo(Joystick? stick)
    {
        if (stick is null || stick.IsDestroyed) return;
        stick.LeftKeys = [KeyOf(GameAction.SteerLeft), KeyOf(GameAction.SteerLeftAlt)];
        stick.RightKeys = [KeyOf(GameAction.SteerRight), KeyOf(GameAction.SteerRightAlt)];
    }

    /// <summary>The first bindable key that went down this frame, or None.</summary>
    public static Key KeyDownThisFrame()
    {
        foreach (var k in Bindable)
            if (Input.GetKeyDown(k)) return k;
        return Key.None;
    }

    /// <summary>How a key is written on its button.</summary>
    public static string Name(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(),
        Key.LeftShift => "L-Shift",
        Key.RightShift => "R-Shift",
        Key.LeftControl => "L-Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "L-Alt",
        Key.RightAlt => "R-Alt",
        Key.KeypadEnter => "Pad Enter",
        _ => key.ToString(),
    };
}
