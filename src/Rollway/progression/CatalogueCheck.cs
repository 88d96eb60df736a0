using System.Globalization;

namespace Rollway.Progression;

/// <summary>The content check run at start: unique ids, every id the code names present, ordered
/// thresholds and references between files that resolve. Each fault names its file and entry.</summary>
internal sealed partial class CatalogueCheck
{
    private readonly Catalogue _c;
    private readonly List<string> _errors;
    private readonly Dictionary<string, (string File, int Index, Item Item)> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BaseReward> _rewards = new(StringComparer.Ordinal);

    private CatalogueCheck(Catalogue catalogue, List<string> errors)
    {
        _c = catalogue;
        _errors = errors;
    }

    public static void Run(Catalogue catalogue, List<string> errors)
    {
        var check = new CatalogueCheck(catalogue, errors);
        // Items and rewards first: the other files point into them.
        check.CheckItems();
        check.CheckRewards();
        check.CheckLevels();
        check.CheckPlayerLevels();
        check.CheckRequiredRewards();
        check.CheckQuests();
        check.CheckAdvices();
        check.CheckUpgrades();
        check.CheckStore();
        check.CheckChoices();
    }

    private void Fault(string file, string list, int index, string id, string text) =>
        _errors.Add(id.Length > 0 ? $"{file}: {list}[{index}] ({id}): {text}" : $"{file}: {list}[{index}]: {text}");

    private void Fault(string file, string text) => _errors.Add($"{file}: {text}");

    private static bool IsNumbered(string id, string prefix)
    {
        if (id.Length <= prefix.Length || !id.StartsWith(prefix, StringComparison.Ordinal)) return false;
        // Canonical decimal only: "Level01" would break the next-level lookup, which rebuilds ids from numbers.
        return int.TryParse(id.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
               && id == prefix + n.ToString(CultureInfo.InvariantCulture);
    }

    private bool RewardExists(string rewardId) => _rewards.ContainsKey(rewardId);

    private Item? FindItem(string itemId) => _items.TryGetValue(itemId, out var e) ? e.Item : null;

    /// <summary>Checks a reward reference that may name several ids separated by ";".</summary>
    private void CheckRewardChoice(string file, string list, int index, string id, string field, string value)
    {
        if (value.Trim().Length == 0)
        {
            Fault(file, list, index, id, $"{field} is empty");
            return;
        }
        foreach (var part in value.Split(';').Select(p => p.Trim()))
        {
            if (part.Length == 0) Fault(file, list, index, id, $"{field} '{value}' has an empty choice");
            else if (!RewardExists(part)) Fault(file, list, index, id, $"{field} names reward '{part}', which {CatalogueFiles.Rewards} lacks");
        }
    }
}
