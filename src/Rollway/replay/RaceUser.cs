using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Replay;

/// <summary>One player's card on the race preview: the avatar and the four upgrade levels of the marble.</summary>
public sealed class RaceUser : Behaviour
{
    public Image? avatar;
    /// <summary>Shown when the player has no avatar, or it could not be fetched or read.</summary>
    public Picture? defaultAvatar;
    public Label? power;
    public Label? acc;
    public Label? speed;
    public Label? control;

    /// <summary>Fills the card from <paramref name="user"/>; <paramref name="picture"/> is the avatar already read, null for the default.</summary>
    public void SetUser(NetworkUser user, Picture? picture)
    {
        var ups = user.PowerUps;
        Write(power, Level(ups, "Power"));
        Write(acc, Level(ups, "Acceleration"));
        Write(speed, Level(ups, "MaxSpeed"));
        Write(control, Level(ups, "Control"));
        ShowAvatar(picture);
    }

    /// <summary>A player known only from a leaderboard row: the default avatar and no upgrade levels.</summary>
    public void SetDefault()
    {
        Write(power, "");
        Write(acc, "");
        Write(speed, "");
        Write(control, "");
        ShowAvatar(null);
    }

    private static string Level(Dictionary<string, int>? ups, string key) =>
        (ups is not null && ups.TryGetValue(key, out var n) ? n : 0).ToString(CultureInfo.InvariantCulture);

    private void ShowAvatar(Picture? picture)
    {
        if (avatar is null || !avatar) return;
        avatar.Picture = picture ?? defaultAvatar;
    }

    private static void Write(Label? label, string text)
    {
        if (label is not null && label) label.Text = text;
    }
}
