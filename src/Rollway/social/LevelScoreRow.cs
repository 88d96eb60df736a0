using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Social;

/// <summary>One level on the profile card: its number, name and the player's best time; pressed, it races the player there.</summary>
public sealed class LevelScoreRow : Behaviour
{
    public const string NoTime = "0:00";

    public Label? number;
    public Label? levelName;
    public Label? time;
    public Button? button;
    /// <summary>Shown on a row that can be raced.</summary>
    public GameObject? raceMark;
    public string levelId = "";

    /// <summary>A time (null: none) and what a press does (null: nothing).</summary>
    public void Show(string? best, Action? race)
    {
        if (time is not null) time.Text = best ?? NoTime;
        raceMark.Alive()?.SetActive(race is not null);
        if (button is null) return;
        button.Pressed.Clear();
        if (race is not null) button.Pressed.Add(race);
        button.Interactable = race is not null;
    }
}
