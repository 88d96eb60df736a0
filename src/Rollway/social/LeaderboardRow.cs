using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Social;

/// <summary>
/// One row of a leaderboard: the place, a round picture (the player's avatar once it has arrived,
/// a coloured disc until then), the name and the time, over a button that opens the player.
/// </summary>
public sealed class LeaderboardRow : Behaviour
{
    public Image? background;
    public Label? place;
    public Image? icon;
    public Label? userName;
    public Label? time;
    public Button? button;

    /// <summary>The player shown; empty for an empty row.</summary>
    public string userId { get; private set; } = "";

    private Color _iconColor = Color.White;

    public void SetPlace(int n) { if (place is not null) place.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture); }

    /// <summary>The disc shown while the row has no avatar.</summary>
    public void SetIconColor(Color c)
    {
        _iconColor = c;
        if (icon is not null && icon.Picture is null) icon.Color = c;
    }

    public void Show(LeaderUser entry, Color back, Action<string> open)
    {
        userId = entry.userId ?? "";
        if (background is not null) background.Color = back;
        if (userName is not null) userName.Text = entry.userName ?? "";
        if (time is not null) time.Text = Extentions.FloatToTime(entry.topScore);
        SetAvatar(null);
        if (button is null) return;
        button.Pressed.Clear();
        var id = userId;
        button.Pressed.Add(() => open(id));
        button.Interactable = true;
    }

    public void Clear(Color back)
    {
        userId = "";
        if (background is not null) background.Color = back;
        if (userName is not null) userName.Text = "None";
        if (time is not null) time.Text = "0.00";
        SetAvatar(null);
        button?.Pressed.Clear();
    }

    public void SetAvatar(Picture? picture)
    {
        if (icon is null) return;
        icon.Picture = picture;
        icon.Color = picture is null ? _iconColor : Color.White;
    }
}
