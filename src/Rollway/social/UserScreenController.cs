using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.UI;

namespace Rollway.Social;

/// <summary>
/// The profile card of one player, the own or another: name, player level, stars, the best time on
/// every level (each a button that races that player there), the upgrades, the worn items and the
/// dressed marble turning live, with the friend button for another player. The card remembers whose
/// card it is: answers, equipment and avatars of any other player (a late answer for the previous
/// card) are ignored, and the friend button acts on that player.
/// </summary>
public sealed class UserScreenController : Behaviour
{
    public static readonly string[] Slots = ["Skin", "Hat", "Body", "Trail"];

    public Button? addUser;
    /// <summary>Races the player on the level of the board the card was opened from.</summary>
    public Button? raceButton;
    public Label? raceText;
    public Label? addUserText;
    public Picture? addUserIcon;
    public Picture? removeUserIcon;
    public Image? addUserImage;
    public Picture? defaultImage;
    public FavoritesController? favoritesController;
    /// <summary>The avatar.</summary>
    public Image? image;
    /// <summary>The worn items (skin, hat, body, trail) and their colour dots.</summary>
    public readonly Image?[] itemImages = new Image?[4];
    public readonly Image?[] colorImages = new Image?[4];
    /// <summary>The slot's item and colour as buttons: each opens the item shop's buy panel for what it shows.</summary>
    public readonly Button?[] itemButtons = new Button?[4];
    public readonly Button?[] colorButtons = new Button?[4];

    /// <summary>A card asked for from a level (the race result's opponent), opened once the menu is up.</summary>
    public static (string Uid, string Name)? openOnMenuLoad;

    /// <summary>Opens the item shop's buy panel for an item id; set by the menu that mounts the card.</summary>
    public Action<string>? openBuyPanel;
    /// <summary>Upgrade levels by upgrade name: the label shows "n/5".</summary>
    public readonly Dictionary<string, Label> stats = new();
    /// <summary>Makes one level row: number, name, time; the row is a button.</summary>
    public Func<Transform, LevelScoreRow>? levelListPrefab;
    public Transform? levelsScores;
    public ScrollList? scroll;
    public Label? playerName;
    public Label? playerLevel;
    public Label? playerStars;
    public MarblePreview? marble;
    public AvatarDownloads? avatars;
    /// <summary>The card itself.</summary>
    public GameObject? screen;

    /// <summary>Set by the arrival notices (on worker threads), acted on in the next frame.</summary>
    public volatile bool updateUI, updateSkins;

    public readonly List<LevelScoreRow> rows = new();

    /// <summary>The player whose card this is; empty when none was opened.</summary>
    public string shownUserId { get; private set; } = "";
    public string shownUserName { get; private set; } = "";
    /// <summary>The profile the card shows, once it arrived.</summary>
    public NetworkUser? shownUser { get; private set; }
    /// <summary>The shown player's equipment arrived and is worn.</summary>
    public bool skinsShown { get; private set; }

    private Picture? _defaultItem;
    private Picture? _defaultColor;

    private static string PlayerId => RemoteManager.Instance?.PlayerId ?? "";
    private bool IsOwn => shownUserId.Length > 0 && shownUserId == PlayerId;

    private bool _ready;
    private AvatarDownloads? _listening;

    // Listening from the start: the card may be opened (and answered) before its first frame.
    protected override void OnCreated()
    {
        DBManager.OnUserLoaded += UpdateUserData;
        DBManager.OnUserSkinLoaded += UpdateUserSkinsData;
    }

    protected override void OnStarted() => Ready();

    /// <summary>The rows and the avatar listener, made once, whether the card was opened or started first.</summary>
    private void Ready()
    {
        if (_ready) return;
        _ready = true;
        _listening = avatars;
        if (_listening is not null) _listening.Arrived += AvatarArrived;
        _defaultItem = itemImages[0]?.Picture;
        _defaultColor = colorImages[0]?.Picture;
        MakeRows();
        if (shownUserId.Length == 0) ResetCard();
    }

    protected override void OnDestroyed()
    {
        DBManager.OnUserLoaded -= UpdateUserData;
        DBManager.OnUserSkinLoaded -= UpdateUserSkinsData;
        if (_listening is not null) _listening.Arrived -= AvatarArrived;
    }

    public void UpdateUserData() => updateUI = true;

    public void UpdateUserSkinsData() => updateSkins = true;

    private static LevelsDB? Levels => ApplicationManager.Instance?.levelsDB ?? Catalogue.Current?.levels;

    /// <summary>One row per catalogue level, in catalogue order.</summary>
    private void MakeRows()
    {
        if (levelsScores is null || levelListPrefab is null || rows.Count > 0 || Levels is not { } levels) return;
        for (int i = 0; i < levels.levels.Count; i++)
        {
            var level = levels.levels[i];
            var row = levelListPrefab(levelsScores);
            if (row.number is not null) row.number.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (row.levelName is not null) row.levelName.Text = level.name;
            row.levelId = level.id;
            rows.Add(row);
        }
    }

    /// <summary>
    /// Opens the card of a player: reset, the name given, then the profile, equipment and avatar as they
    /// arrive. <paramref name="race"/> is the race the card offers on its own button (a board's level).
    /// </summary>
    public void Open(string userId, string userName, Action? race = null, string raceLabel = "")
    {
        if (string.IsNullOrEmpty(userId)) return;
        Ready();
        ResetCard();
        shownUserId = userId;
        SetPlayerName(userName);
        if (raceButton is not null && race is not null && userId != PlayerId)
        {
            raceButton.Pressed.Clear();
            raceButton.Pressed.Add(race);
            if (raceText is not null) raceText.Text = raceLabel;
            raceButton.GameObject.SetActive(true);
        }
        DBManager.Instance?.GetUserData(userId);
        avatars?.Request(userId);
        screen.Alive()?.SetActive(true);
    }

    private void OpenBuyPanel(string itemId)
    {
        if (openBuyPanel is null) return;
        Close();
        openBuyPanel(itemId);
    }

    public void Close()
    {
        shownUserId = "";
        screen.Alive()?.SetActive(false);
    }

    public void SetPlayerName(string name)
    {
        shownUserName = name ?? "";
        if (playerName is not null) playerName.Text = string.IsNullOrEmpty(name) ? "None" : name;
        addUser?.GameObject.SetActive(false);
    }

    public void ResetCard()
    {
        raceButton?.GameObject.SetActive(false);
        shownUser = null;
        shownUserName = "";
        addUser?.GameObject.SetActive(false);
        if (playerName is not null) playerName.Text = "None";
        if (playerLevel is not null) playerLevel.Text = "-";
        if (playerStars is not null) playerStars.Text = "-";
        if (image is not null) image.Picture = defaultImage;
        foreach (var row in rows) row.Show(null, null);
        ResetSkins();
        scroll?.ScrollToTop();
        foreach (var label in stats.Values) label.Text = $"0/{UpgradesDB.HighestLevel}";
    }

    private void ResetSkins()
    {
        skinsShown = false;
        for (int i = 0; i < Slots.Length; i++)
        {
            if (itemImages[i] is { } item) { item.Picture = _defaultItem; item.Color = Theme.Default.TextMuted.WithAlpha(0.5f); }
            if (colorImages[i] is { } dot) { dot.Picture = _defaultColor; dot.Color = Theme.Default.TextMuted.WithAlpha(0.3f); }
            itemButtons[i]?.Pressed.Clear();
            colorButtons[i]?.Pressed.Clear();
        }
        marble?.Dress(null);
    }

    protected override void OnFrame()
    {
        if (updateUI)
        {
            updateUI = false;
            if (DBManager.Instance?.loadedUser is { } user && user.userId == shownUserId && shownUserId.Length > 0) PopulateUserData(user);
        }
        if (updateSkins)
        {
            updateSkins = false;
            if (DBManager.Instance?.loadedUserSkin is { } skin && skin.userId == shownUserId && shownUserId.Length > 0) PopulateUserSkinsData(skin);
        }
    }

    public void PopulateUserData(NetworkUser user)
    {
        shownUser = user;
        if (!string.IsNullOrEmpty(user.userName))
        {
            shownUserName = user.userName;
            if (playerName is not null) playerName.Text = user.userName;
        }
        var full = user as User;
        if (playerLevel is not null) playerLevel.Text = PlayerLevels.Current(full?.totalExp ?? 0).ToString(CultureInfo.InvariantCulture);
        if (playerStars is not null) playerStars.Text = (full?.LevelStars?.Values.Where(v => v > 0).Sum() ?? 0).ToString(CultureInfo.InvariantCulture);

        var own = ApplicationManager.Instance?.currentUser.LevelStars;
        var levels = Levels;
        foreach (var (levelId, time) in user.LevelsHighscores ?? new())
        {
            // The row of the level's place in the catalogue; a level the catalogue no longer has is skipped.
            var row = rows.Find(r => r.levelId == levelId);
            if (row is null || !(time > 0) || levels?.GetLevelById(levelId) is not { } level) continue;
            var open = !IsOwn && LevelsDB.IsUnlocked(level, own);
            row.Show(Extentions.FloatToTime(time), open ? () => RaceStarts.FromUser(levelId, user) : null);
        }
        foreach (var (name, label) in stats)
            label.Text = $"{PowerUpUI.Clamp(user.PowerUps?.GetValueOrDefault(name) ?? 0, UpgradesDB.HighestLevel)}/{UpgradesDB.HighestLevel}";
        RefreshFriendButton();
    }

    /// <summary>The friend button of another player's card, for the player the card was opened for.</summary>
    public void RefreshFriendButton()
    {
        if (addUser is null) return;
        if (shownUserId.Length == 0 || IsOwn || shownUser is null)
        {
            addUser.GameObject.SetActive(false);
            return;
        }
        var uid = shownUserId;
        var name = shownUserName;
        var friend = favoritesController?.IsFriend(uid) ?? ApplicationManager.Instance?.currentUser.UserFriends?.ContainsKey(uid) == true;
        addUser.Pressed.Clear();
        if (friend) addUser.Pressed.Add(() => favoritesController?.RemoveUserFromFav(uid));
        else addUser.Pressed.Add(() => favoritesController?.AddUserToFav(uid, name));
        if (addUserImage is not null) addUserImage.Picture = friend ? removeUserIcon : addUserIcon;
        if (addUserText is not null) addUserText.Text = friend ? "Remove friend" : "Add friend";
        addUser.GameObject.SetActive(favoritesController is not null);
    }

    public void PopulateUserSkinsData(UserSkin skin)
    {
        ResetSkins();
        var catalogue = Catalogue.Current;
        for (int i = 0; i < Slots.Length; i++)
        {
            // An empty or unknown item leaves its slot as it was and the rest go on.
            if (skin.equippedItems?.GetValueOrDefault(Slots[i]) is not { } worn) continue;
            if (catalogue?.ItemsById(worn.itemId) is not { } item || item.itemType != (ItemType)i) continue;
            if (itemImages[i] is { } picture) { picture.Picture = IconPictures.ForItem(item); picture.Color = Color.White; }
            var itemId = item.ItemId;
            itemButtons[i]?.Pressed.Add(() => OpenBuyPanel(itemId));
            if (catalogue.ItemsById(worn.itemColorId) is { itemType: ItemType.Color } colour && colour.ItemId != item.ItemId
                && colour.ItemId != Ball.BaseBallController.OriginalColorId && colorImages[i] is { } dot)
            {
                dot.Picture = null;
                dot.Color = new Color(colour.color.r, colour.color.g, colour.color.b, 1f);
                var colourId = colour.ItemId;
                colorButtons[i]?.Pressed.Add(() => OpenBuyPanel(colourId));
            }
        }
        marble?.Dress(skin.equippedItems);
        skinsShown = true;
    }

    private void AvatarArrived(string uid, Picture? picture)
    {
        if (uid != shownUserId || image is null) return;
        image.Picture = picture ?? defaultImage;
    }
}
