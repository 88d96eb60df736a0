/*
 * Changes what a player owns in exchange for stars, level points, a verified receipt or one use of
 * a boost. Each method looks its id up in the catalogue before it opens a write session, then
 * loads the profile there, edits the JSON in memory, stores it and commits last. Refusals return
 * before the first SetAsync, so a refused call stores nothing. AddProductAsync and UseItemAsync
 * also keep a record of what they have handled, written in the same session as the change, so that
 * a repeated call is recognised.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Accounts;
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>Spending: items for stars, store products against receipts, marble upgrades.</summary>
public static class ShopFunctions
{
    /// <summary>
    /// Takes the price from the catalogue, never from the call, and moves stars and item count in
    /// one commit. With 50 stars and a price of 30, the profile ends with 20 stars and one more of
    /// the item.
    /// </summary>
    public static async Task<FunctionResult> AddItemAsync(FunctionCall call)
    {
        var itemId = call.RequireString("itemId");
        if (!call.Cloud.Catalogue.Items.TryGetValue(itemId, out var item)) return FunctionResult.No("unknown_item");
        if (item.IsHidden) return FunctionResult.No("not_for_sale");
        await using var s = await call.Cloud.WriteAsync(call.Ct);
        var profile = await Profiles.LoadAsync(s, call.Uid, call.Ct);
        if (profile is null) return FunctionResult.No("no_profile");
        var items = Profiles.Map(profile, "items");
        var owned = Profiles.MapInt(items, itemId);
        // Boosts stack without a limit here; anything else can be owned once, so a second purchase
        // is refused before stars are touched.
        if (!item.IsBoost && owned >= 1) return FunctionResult.No("already_owned");
        var stars = Profiles.Amount(profile, "stars");
        // A balance equal to the price is enough and leaves 0.
        if (stars < item.Price) return FunctionResult.No("not_enough_stars");
        profile["stars"] = stars - item.Price;
        items[itemId] = owned + 1;
        await s.SetAsync(Profiles.UserPath(call.Uid), profile, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Yes;
    }

    public static async Task<FunctionResult> AddProductAsync(FunctionCall call)
    {
        var productId = call.RequireString("productId");
        var token = call.OptionalString("token");
        if (!call.Cloud.Catalogue.Products.TryGetValue(productId, out var product)) return FunctionResult.No("unknown_product");
        if (string.IsNullOrEmpty(token)) return FunctionResult.No("no_receipt");
        var check = call.Cloud.Signer.Verify(token, TokenSigner.ReceiptKind, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The status is tested first because the claims are read only for a valid token. The nonce
        // must be present since it becomes the receipt's key below.
        if (check.Status != TokenStatus.Valid || check.Claims!.Uid != call.Uid || check.Claims.Product != productId || string.IsNullOrEmpty(check.Claims.Nonce))
            return FunctionResult.No("bad_receipt");
        await using var s = await call.Cloud.WriteAsync(call.Ct);
        // One store transaction, one grant. A receipt sent again (its answer was lost, or the game
        // re-delivers an unconfirmed purchase) is answered yes without granting again, so the game
        // can confirm it to the store; the receipt is bound to this buyer and product above.
        var receiptPath = TreePath.Of("_receipts", check.Claims.Nonce);
        if (await s.GetAsync(receiptPath, call.Ct) is not null) return FunctionResult.Yes;
        var profile = await Profiles.LoadAsync(s, call.Uid, call.Ct);
        if (profile is null) return FunctionResult.No("no_profile");
        // The two grants are independent, so one product can give both stars and the ad setting.
        if (product.Stars > 0) profile["stars"] = Profiles.Amount(profile, "stars") + product.Stars;
        if (product.RemoveAds) profile["diasbleAds"] = true;
        await s.SetAsync(Profiles.UserPath(call.Uid), profile, call.Ct);
        // Committed together with the grant: stored apart, a failure between the two could lose
        // the purchase or grant it twice. The lookup above tests only that the entry exists, not
        // its content.
        await s.SetAsync(receiptPath, new JsonObject { ["uid"] = call.Uid, ["productId"] = productId, ["at"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Yes;
    }

    /// <summary>
    /// Raises one upgrade card by a single level, paid in the currency the call chooses. The
    /// maximum and the unlock threshold are checked before either balance, so they apply to both
    /// ways of paying.
    /// </summary>
    public static async Task<FunctionResult> PowerUpAsync(FunctionCall call)
    {
        var powerUpId = call.RequireString("powerUpId");
        var payStars = call.RequireInt("stars");
        if (payStars is not (0 or 1)) throw CloudException.Argument("\"stars\" must be 1 (pay with stars) or 0 (pay with level points).");
        if (!call.Cloud.Catalogue.Upgrades.TryGetValue(powerUpId, out var card)) return FunctionResult.No("unknown_power_up");
        await using var s = await call.Cloud.WriteAsync(call.Ct);
        var profile = await Profiles.LoadAsync(s, call.Uid, call.Ct);
        if (profile is null) return FunctionResult.No("no_profile");
        var powerUps = Profiles.Map(profile, "PowerUps");
        var level = (int)Profiles.MapInt(powerUps, powerUpId);
        // The level here is the one before the upgrade: with a maximum of 5, the last accepted
        // call starts at level 4.
        if (level >= card.MaxLevel) return FunctionResult.No("max_level");
        // Unlocking depends on the levels of all cards together, with values that are not integers
        // counted as 0. Cards at 2, 1 and 3 total 6, which opens a threshold of 6 but not one of
        // 7.
        var total = powerUps.Sum(kv => Json.TryInt(kv.Value, out var v) ? v : 0);
        if (total < card.UnlockThreshold(level)) return FunctionResult.No("locked");
        if (payStars == 1)
        {
            // The star price varies with the current level, whereas the level point cost below is
            // read from the card without one.
            var price = card.StarPrice(level);
            var stars = Profiles.Amount(profile, "stars");
            if (stars < price) return FunctionResult.No("not_enough_stars");
            profile["stars"] = stars - price;
        }
        else
        {
            var points = Profiles.Amount(profile, "levelPoints");
            if (points < card.PointsToUpgrade) return FunctionResult.No("not_enough_level_points");
            profile["levelPoints"] = points - card.PointsToUpgrade;
        }
        powerUps[powerUpId] = level + 1;
        await s.SetAsync(Profiles.UserPath(call.Uid), profile, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Yes;
    }

    /// <summary>
    /// One use of a consumable (a boost or the tournament ticket): the stored count goes down by one.
    /// The service does the decrement, so a grant made since the device last refreshed is kept. A use
    /// sent again under its claim id (the answer was lost) is answered yes without a second decrement.
    /// </summary>
    public static async Task<FunctionResult> UseItemAsync(FunctionCall call)
    {
        var itemId = call.RequireString("itemId");
        var claimId = ClaimIds.Of(call);
        if (!call.Cloud.Catalogue.Items.TryGetValue(itemId, out var item)) return FunctionResult.No("unknown_item");
        if (!item.IsBoost) return FunctionResult.No("not_consumable");
        await using var s = await call.Cloud.WriteAsync(call.Ct);
        var profile = await Profiles.LoadAsync(s, call.Uid, call.Ct);
        if (profile is null) return FunctionResult.No("no_profile");
        var claims = await Claims.LoadAsync(s, call.Uid, call.Ct);
        // Must come before the count check: if the first call used the last item, a repeat would
        // find 0 owned and be refused although the use had succeeded.
        if (claimId is not null && ClaimIds.Seen(claims, claimId)) return FunctionResult.Yes;
        var items = Profiles.Map(profile, "items");
        var owned = Profiles.MapInt(items, itemId);
        if (owned < 1) return FunctionResult.No("not_owned");
        items[itemId] = owned - 1;
        await s.SetAsync(Profiles.UserPath(call.Uid), profile, call.Ct);
        // Boosts with a penalty are also tallied in the claims; SubmitRunAsync and RecordRaceAsync
        // clear the tally once they accept a run.
        if (item.BoostPenalty > 0) Claims.Add(claims, "boostUses", itemId, 1);
        if (claimId is not null) ClaimIds.Record(claims, claimId);
        // The claims are written only if one of the two lines above changed them.
        if (item.BoostPenalty > 0 || claimId is not null) await Claims.SaveAsync(s, call.Uid, claims, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Yes;
    }
}
