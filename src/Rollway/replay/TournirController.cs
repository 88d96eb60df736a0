/*
 * Paints a bracket onto arrays of UI cells and holds no bracket state of its own. Each drawing
 * starts from ResetTable: SetStartMode and DrawSeated call it directly, DrawTiers through
 * DrawSeated, and each then changes what differs, so they can follow one another in any order
 * without leaving old crosses or colours behind. Entrant i of a tier's list belongs to cell i and
 * lane i of that tier; when the lengths differ, the shorter one decides.
 */
using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.UI;

namespace Rollway.Replay;

/// <summary>
/// Draws the tournament bracket: eight quarter-final cells, four semi-final cells, the final's two and
/// the King, with the lanes between them, the progress "n/3", and the buy, play and seat prompts.
/// The bracket itself (<see cref="Bracket"/>) and the flow belong to the play modes.
/// </summary>
public sealed class TournirController : Behaviour
{
    public static readonly Color StandardYellow = new(1f, 0.9215686f, 0.0156863f, 1f);

    public Color defaultBGColor = Color.Hex("#2A3763");
    public Color defaultBallColor = Color.White;
    public Color winBGColor = Color.Hex("#3B6E5A");
    public Color playerBGColor = Color.Hex("#FFB020");
    public Color defaultLineColor = Color.Hex("#0E1430");
    public Color winLineColor = Color.Hex("#3DDC84");
    public Color playerLineColor = Color.Hex("#FFC83D");
    public Picture? defaultBallIcon;
    public TournamentItem[] tier1 = [];
    public TournamentItem[] tier1Lanes = [];
    public TournamentItem[] tier2 = [];
    public TournamentItem[] tier2Lanes = [];
    public TournamentItem[] tier3 = [];
    public TournamentItem[] tier3Lanes = [];
    public Label? level;
    public Label? buyPrice;
    public Button? buyButton;
    public GameObject? playButton;
    public GameObject? selectStartText;
    public GameObject? kingImage;
    public GameObject? crown;
    public Image? king;
    /// <summary>The player's own icon: their avatar, or the default.</summary>
    public Picture? playerIcon;

    /// <summary>An empty bracket with the buy button.</summary>
    public void ResetTable()
    {
        foreach (var cell in tier1) Paint(cell, defaultBGColor, defaultBallIcon, defaultBallColor, dead: false);
        // Cells of rounds still to come show a faint marble until somebody reaches them.
        foreach (var cell in tier2.Concat(tier3)) Paint(cell, defaultBGColor, defaultBallIcon, defaultBallColor.WithAlpha(0.22f), dead: false);
        // Lanes show just their line, so any ball or cross image they carry is hidden.
        foreach (var lane in tier1Lanes.Concat(tier2Lanes).Concat(tier3Lanes))
        {
            if (lane.bgImage is { } bg) bg.Color = defaultLineColor;
            lane.ballImage.Alive()?.GameObject.SetActive(false);
            lane.deadImage.Alive()?.GameObject.SetActive(false);
        }
        foreach (var cell in tier1) cell.button.Alive()?.GameObject.SetActive(true);
        // The seat buttons stay visible but locked; SetStartMode unlocks them after its own reset.
        foreach (var cell in tier1) if (cell.button is { } b) b.Interactable = false;
        Progress(0);
        buyButton.Alive()?.GameObject.SetActive(true);
        playButton.Alive()?.SetActive(false);
        selectStartText.Alive()?.SetActive(false);
        kingImage.Alive()?.SetActive(false);
        // The crown and the King's image take turns: DrawTiers swaps them once the King is known.
        crown.Alive()?.SetActive(true);
    }

    /// <summary>The player holds a ticket: the quarter-final cells light up to pick a seat.</summary>
    public void SetStartMode()
    {
        ResetTable();
        foreach (var cell in tier1)
        {
            if (cell.button is { } b) b.Interactable = true;
            if (cell.bgImage is { } bg) bg.Color = StandardYellow;
        }
        Progress(0);
        buyButton.Alive()?.GameObject.SetActive(false);
        playButton.Alive()?.SetActive(false);
        kingImage.Alive()?.SetActive(false);
        selectStartText.Alive()?.SetActive(true);
        crown.Alive()?.SetActive(true);
    }

    /// <summary>A seated bracket before its first race.</summary>
    public void DrawSeated(Bracket bracket)
    {
        ResetTable();
        for (int j = 0; j < tier1.Length && j < bracket.players.Count; j++)
        {
            var e = bracket.players[j];
            Paint(tier1[j], e.bgColor, Icon(bracket, e), e.ballColor, dead: false);
            if (tier1[j].button is { } b) b.Interactable = false;
        }
        buyButton.Alive()?.GameObject.SetActive(false);
        playButton.Alive()?.SetActive(true);
        selectStartText.Alive()?.SetActive(false);
        kingImage.Alive()?.SetActive(false);
        crown.Alive()?.SetActive(true);
    }

    /// <summary>The bracket after <paramref name="tiersDone"/> tiers; <paramref name="playerOut"/> once the player lost.</summary>
    public void DrawTiers(Bracket bracket, int tiersDone, bool playerOut)
    {
        // Paints the seated bracket first, then lays results over it. With tiersDone 1, tier 1
        // shows winners, crosses and lanes, and tier 2 shows who got there, undecided; with 2,
        // tier 2 is decided and the finalists appear; with 3, the final is decided and the King is
        // shown.
        DrawSeated(bracket);
        if (tiersDone >= 1)
        {
            SetBallsLook(bracket, bracket.playersTier1, tier1, basic: false);
            SetLinesLook(bracket, bracket.playersTier1, tier1Lanes);
            SetBallsLook(bracket, bracket.playersTier2, tier2, basic: tiersDone < 2);
        }
        if (tiersDone >= 2)
        {
            SetLinesLook(bracket, bracket.playersTier2, tier2Lanes);
            SetBallsLook(bracket, bracket.playersTier3, tier3, basic: tiersDone < 3);
        }
        if (tiersDone >= 3)
        {
            SetLinesLook(bracket, bracket.playersTier3, tier3Lanes);
            // Without a King the crown set by DrawSeated stays.
            if (bracket.King is { } k)
            {
                if (king is { } img && img) { img.Picture = Icon(bracket, k); img.Color = k.ballColor; }
                kingImage.Alive()?.SetActive(true);
                crown.Alive()?.SetActive(false);
            }
        }
        Progress(tiersDone);
        // A loss ends the tournament early: after one tier with playerOut set, the label reads
        // 1/3, the buy button returns and play is hidden.
        bool over = tiersDone >= 3 || playerOut;
        buyButton.Alive()?.GameObject.SetActive(over);
        playButton.Alive()?.SetActive(!over);
        selectStartText.Alive()?.SetActive(false);
    }

    /// <summary>
    /// An entrant's isWon starts as true, so a match still to come would look won; basic ignores
    /// the flag and gives the entrant's own colour without a cross.
    /// </summary>
    private void SetBallsLook(Bracket bracket, List<TournamentId> players, TournamentItem[] cells, bool basic)
    {
        for (int i = 0; i < cells.Length && i < players.Count; i++)
        {
            var e = players[i];
            // Losers and undecided entrants keep their own background; among winners, the player's
            // colour goes before the common one.
            var bg = basic || !e.isWon ? e.bgColor : e.id == bracket.playerId ? playerBGColor : winBGColor;
            Paint(cells[i], bg, Icon(bracket, e), e.ballColor, dead: !basic && !e.isWon);
        }
    }

    /// <summary>
    /// Colours winners' lanes only. A loser's lane is skipped and keeps the default colour, so the
    /// table must be reset before this runs.
    /// </summary>
    private void SetLinesLook(Bracket bracket, List<TournamentId> players, TournamentItem[] lanes)
    {
        for (int i = 0; i < lanes.Length && i < players.Count; i++)
        {
            var e = players[i];
            if (!e.isWon || lanes[i].bgImage is not { } bg) continue;
            bg.Color = e.id == bracket.playerId ? playerLineColor : winLineColor;
        }
    }

    /// <summary>
    /// For the player's slot ballIcon is ignored in favour of playerIcon. Both ways end at
    /// defaultBallIcon, which may itself be null.
    /// </summary>
    private Picture? Icon(Bracket bracket, TournamentId e) => e.id == bracket.playerId ? playerIcon ?? defaultBallIcon : e.ballIcon ?? defaultBallIcon;

    private void Progress(int tier)
    {
        if (level is not null && level) level.Text = string.Format(CultureInfo.InvariantCulture, "{0}/3", tier);
    }

    /// <summary>
    /// Sets the cross off as well as on, so repainting a cell clears an earlier loss. Missing
    /// images are skipped, but a null icon is still assigned.
    /// </summary>
    private static void Paint(TournamentItem cell, Color bg, Picture? icon, Color ball, bool dead)
    {
        if (cell.bgImage is { } b && b) b.Color = bg;
        if (cell.ballImage is { } i && i)
        {
            i.Picture = icon;
            i.Color = ball;
        }
        cell.deadImage.Alive()?.GameObject.SetActive(dead);
    }
}
