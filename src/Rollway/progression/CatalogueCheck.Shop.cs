/*
 * Checks what players can buy or be given outside the levels: upgrade cards, store products, and
 * the single rewards and boosts picked out in the choices file. The three checks do not depend on
 * each other, but CheckUpgrades and CheckChoices read _rewards, and CheckChoices also reads the
 * item table, so Run has to fill both beforehand. CheckBoostGroup applies one routine to both
 * boost lists, with the allowed range passed in as a function.
 */
namespace Rollway.Progression;

internal sealed partial class CatalogueCheck
{
    private void CheckUpgrades()
    {
        const string file = CatalogueFiles.Upgrades;
        var u = _c.upgrades;
        if (u.baseStarsPrice <= 0) Fault(file, $"baseStarsPrice {u.baseStarsPrice} must be above 0");
        // This is the one reward CheckRewards lets carry negative amounts, so its exact shape is
        // held here: stars above 0, levelPoint of -1, no exp and no items.
        if (!_rewards.TryGetValue(u.exchangeRewardId, out var exchange))
            Fault(file, $"exchangeRewardId names '{u.exchangeRewardId}', which {CatalogueFiles.Rewards} lacks");
        else if (exchange.stars <= 0 || exchange.levelPoint != -1 || exchange.exp != 0 || exchange.items.Length > 0)
            Fault(file, $"exchangeRewardId '{u.exchangeRewardId}' must give stars for exactly one level point (levelPoint -1) and nothing else");

        // The number of upgrades that can be bought over all cards. A negative maxLevel counts as
        // 0 so that a faulty card cannot lower the limit for the others.
        var total = u.powerUps.Sum(p => Math.Max(0, p.maxLevel));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < u.powerUps.Count; i++)
        {
            var p = u.powerUps[i];
            var id = p.powerUpName;
            // An unknown name is not added to seen, so a misspelt card gives two faults: this one
            // and the missing card reported after the loop.
            if (!UpgradesDB.PowerUpNames.Contains(id)) Fault(file, "powerUps", i, id, $"powerUpName '{id}' is none of {string.Join(", ", UpgradesDB.PowerUpNames)}");
            else if (!seen.Add(id)) Fault(file, "powerUps", i, id, "a second card for the same upgrade");
            if (p.pointsToUpgrade < 1) Fault(file, "powerUps", i, id, $"pointsToUpgrade {p.pointsToUpgrade} must be at least 1");
            if (p.maxLevel < 1 || p.maxLevel > UpgradesDB.HighestLevel)
                Fault(file, "powerUps", i, id, $"maxLevel {p.maxLevel} must be 1 to {UpgradesDB.HighestLevel}");
            if (p.levelsToUpgrade.Length != p.maxLevel)
                Fault(file, "powerUps", i, id, $"levelsToUpgrade has {p.levelsToUpgrade.Length} entries for {p.maxLevel} upgrades");
            var others = total - Math.Max(0, p.maxLevel);
            // Entry k can ask for at most the k upgrades already bought on this card plus all
            // those on the other cards. With cards of 3 and 5 upgrades, the first card's entries
            // may reach 5, 6 and 7.
            for (int k = 0; k < p.levelsToUpgrade.Length; k++)
            {
                var need = p.levelsToUpgrade[k];
                if (need < 0 || (k > 0 && need < p.levelsToUpgrade[k - 1]))
                    Fault(file, "powerUps", i, id, $"levelsToUpgrade[{k}] = {need} must be 0 or more and never below the entry before");
                else if (need > k + others)
                    Fault(file, "powerUps", i, id, $"levelsToUpgrade[{k}] = {need} can never be reached: only {k + others} upgrades can be bought before it");
            }
        }
        foreach (var name in UpgradesDB.PowerUpNames)
            if (!seen.Contains(name)) Fault(file, $"no upgrade card for '{name}'");
    }

    private void CheckStore()
    {
        const string file = CatalogueFiles.Store;
        var products = _c.store.products;
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < products.Count; i++)
        {
            var p = products[i];
            var id = p.productId;
            if (id.Trim().Length == 0) Fault(file, "products", i, id, "has no productId");
            else if (index.TryGetValue(id, out var first)) Fault(file, "products", i, id, $"productId is used twice (first at products[{first}])");
            else index[id] = i;
            if (p.name.Trim().Length == 0) Fault(file, "products", i, id, "has no name");
            // Zero is allowed here because a product need not sell stars; the star packs are held
            // to more than 0 further down.
            if (p.stars < 0) Fault(file, "products", i, id, $"stars {p.stars} is negative");
        }
        // Order in the file matters: the first StarPacks consumables are taken as the star packs,
        // and consumables after them are not asked to give stars.
        var packs = _c.store.Consumables;
        if (packs.Count < StoreProductsDB.StarPacks)
            Fault(file, $"holds {packs.Count} consumable products; the star shop sells {StoreProductsDB.StarPacks} star packs");
        // The fault needs the position in the whole product list, not the one among the
        // consumables, hence the IndexOf.
        foreach (var pack in packs.Take(StoreProductsDB.StarPacks).Where(p => p.stars <= 0))
            Fault(file, "products", products.IndexOf(pack), pack.productId, "a star pack that gives no stars");
        var once = _c.store.NonConsumables;
        if (once.Count == 0 || !once[0].removeAds)
            Fault(file, "the first non-consumable product must be the ad removal (removeAds true)");
    }

    private void CheckChoices()
    {
        const string file = CatalogueFiles.Choices;
        var ch = _c.choices;
        if (!_rewards.TryGetValue(ch.adRewardId, out var ad)) Fault(file, $"adRewardId names '{ch.adRewardId}', which {CatalogueFiles.Rewards} lacks");
        else if (ad.stars <= 0) Fault(file, $"adRewardId '{ch.adRewardId}' gives no stars for a watched video");
        if (!RewardExists(ch.fieldRewardId)) Fault(file, $"fieldRewardId names '{ch.fieldRewardId}', which {CatalogueFiles.Rewards} lacks");
        if (FindItem(ch.tournirId) is null) Fault(file, $"tournirId names '{ch.tournirId}', which no item file holds");
        // The two groups read boostStat2 differently, so each brings its own range: 1.5 is valid
        // for a rewind in seconds but not as a speed factor, where 1 is the highest value allowed.
        CheckBoostGroup(nameof(ContentChoices.revertBoosts), ch.revertBoosts, s => s > 0, "rewinds for boostStat2 seconds, so it must be above 0");
        CheckBoostGroup(nameof(ContentChoices.stopBoosts), ch.stopBoosts, s => s > 0 && s <= 1, "scales the marble's speed by boostStat2, so it must be above 0 and at most 1");
        // Intersect gives distinct ids, so an id repeated within the lists is reported once.
        foreach (var id in ch.revertBoosts.Intersect(ch.stopBoosts, StringComparer.Ordinal))
            Fault(file, $"'{id}' is both a rewind and a slow-down boost");
    }

    /// <summary>
    /// Each id gets at most one fault, because the type is only known once the item is found and
    /// boostStat2 only matters for a boost. The why text completes the sentence of the range fault.
    /// </summary>
    private void CheckBoostGroup(string field, string[] ids, Func<float, bool> statOk, string why)
    {
        const string file = CatalogueFiles.Choices;
        if (ids.Length == 0) Fault(file, $"{field} is empty");
        foreach (var id in ids)
        {
            var item = FindItem(id);
            if (item is null) Fault(file, $"{field} names '{id}', which no item file holds");
            else if (item.itemType != ItemType.Boost) Fault(file, $"{field} names '{id}', a {item.itemType}, not a boost");
            else if (!statOk(item.boostStat2)) Fault(file, $"{field} names '{id}', whose boostStat2 is {item.boostStat2}; it {why}");
        }
    }
}
