/*
 * Serves the game's ads over HTTP and turns a fully watched rewarded ad into a token for its
 * viewer. A signed-in viewer gets a signed view ticket with the ad, posts it back once the ad's
 * duration has passed, and receives a reward token with the same ad id and nonce. Between the two
 * calls the ticket itself carries the start time; what is stored is one time per player under
 * "_adViews", the moment of the last accepted claim. Pictures are drawn on request by PngPicture
 * from the ad's two colours.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Accounts;
using Rollway.Cloud.Data;
using Rollway.Cloud.Hosting;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Ads;

/// <summary>The ad network stand-in: a few house ads for the game itself, each with a picture drawn here.</summary>
public static class HouseAds
{
    /// <summary>
    /// Duration is both shown to the client and enforced when the view ticket is claimed, so it
    /// must be in the unit of the server clock.
    /// </summary>
    public sealed record HouseAd(string Id, string Kind, string Title, int Duration, (byte R, byte G, byte B) Top, (byte R, byte G, byte B) Bottom);

    /// <summary>
    /// The ids appear in tickets and picture addresses: once an ad is removed or renamed, tickets
    /// already handed out for it are refused.
    /// </summary>
    public static readonly HouseAd[] Inventory =
    [
        new("forest-run", "interstitial", "New forest courses are open: can you three-star them all?", 5, (46, 125, 50), (165, 214, 167)),
        new("king-cup", "interstitial", "Enter the King tournament and beat three rivals in a row", 5, (255, 179, 0), (255, 236, 179)),
        new("halloween", "interstitial", "Halloween season: spooky tracks and pumpkin hats", 5, (230, 81, 0), (49, 27, 146)),
        new("ghost-race", "rewarded", "Race a friend's ghost and win stars", 15, (21, 101, 192), (144, 202, 249)),
        new("shop-sets", "rewarded", "Dress your marble: full sets in the item shop", 15, (106, 27, 154), (225, 190, 231)),
    ];

    public static void MapAds(this WebApplication app, CloudContext cloud)
    {
        app.MapGet("/v1/ads/{kind}", async (HttpContext ctx, string kind) =>
        {
            var choices = Inventory.Where(a => a.Kind == kind).ToArray();
            if (choices.Length == 0) throw CloudException.NotFound("Ad kinds are \"interstitial\" and \"rewarded\".");
            var ad = choices[Random.Shared.Next(choices.Length)];
            var answer = new JsonObject
            {
                ["id"] = ad.Id, ["title"] = ad.Title, ["imageUrl"] = $"/v1/ads/image/{ad.Id}.png", ["duration"] = ad.Duration, ["kind"] = ad.Kind,
            };
            // A signed-in viewer of a rewarded ad gets a view ticket: once the ad's full time has
            // passed, "/v1/ads/reward" turns it into the one-time token the ad reward is paid against.
            if (ad.Kind == "rewarded" && ctx.Request.Headers.Authorization.Count > 0)
            {
                // This runs only when an Authorization header came along; without one the ad is
                // still served, but with no "view" member.
                var caller = ctx.Caller(cloud);
                var now = cloud.Now;
                // The ad id travels in the Product claim, and the fresh nonce tells this view
                // apart from other views of the same ad.
                answer["view"] = cloud.Signer.Sign(new TokenClaims(caller.Uid, TokenSigner.AdViewKind, now + 3600, now, ad.Id, Ids.NewSecret(12)));
            }
            await JsonAnswer.WriteAsync(ctx, answer);
        });

        app.MapPost("/v1/ads/reward", async (HttpContext ctx) =>
        {
            var caller = ctx.Caller(cloud);
            var body = await Body.ReadObjectAsync(ctx.Request, Body.AuthLimit, ctx.RequestAborted);
            var view = Json.GetString(body, "view") ?? throw CloudException.Argument("\"view\" must be the view ticket of a rewarded ad.");
            var now = cloud.Now;
            var check = cloud.Signer.Verify(view, TokenSigner.AdViewKind, now);
            // Claims is null for an invalid ticket, so the ad is looked up only when there is
            // something to look up.
            var ad = check.Claims is null ? null : Inventory.FirstOrDefault(a => a.Id == check.Claims.Product && a.Kind == "rewarded");
            // The status is tested first, which is what makes the later uses of Claims valid. The
            // Uid test keeps one player from claiming another's ticket.
            if (check.Status != TokenStatus.Valid || check.Claims!.Uid != caller.Uid || ad is null || string.IsNullOrEmpty(check.Claims.Nonce))
                throw CloudException.BadRequest("invalid_argument", "The view ticket is not valid for this player.");
            if (now < check.Claims.IssuedAt + ad.Duration) throw new CloudException(409, "ad_not_finished", "The ad has not run its full time yet.");
            // Ads play one after another: a player's rewarded ads cannot overlap in time.
            await using (var s = await cloud.WriteAsync(ctx.RequestAborted))
            {
                // Example with two 15-second ads: tickets issued at 100 and 105, the first claimed
                // at 116, which stores 116. The second is refused because 105 is before 116, and
                // so is a repeat of the first, because 100 is too.
                var last = TreePath.Of("_adViews", caller.Uid);
                if (Json.TryInt(await s.GetAsync(last, ctx.RequestAborted), out var previous) && check.Claims.IssuedAt < previous)
                    throw new CloudException(409, "ad_not_finished", "Another rewarded ad was playing at the same time.");
                await s.SetAsync(last, now, ctx.RequestAborted);
                await s.CommitAsync(ctx.RequestAborted);
            }
            // The nonce is carried over from the view ticket rather than drawn anew, so the reward
            // token stays tied to that one view.
            var token = cloud.Signer.Sign(new TokenClaims(caller.Uid, TokenSigner.AdRewardKind, now + 3600, now, ad.Id, check.Claims.Nonce));
            await JsonAnswer.WriteAsync(ctx, new JsonObject { ["token"] = token });
        });

        app.MapGet("/v1/ads/image/{file}", async (HttpContext ctx, string file) =>
        {
            // The name is only compared with the inventory and never used as a file path.
            var ad = Inventory.FirstOrDefault(a => a.Id + ".png" == file) ?? throw CloudException.NotFound("No such ad picture.");
            var png = PngPicture.Gradient(480, 270, ad.Top, ad.Bottom);
            ctx.Response.ContentType = "image/png";
            ctx.Response.Headers.CacheControl = "public, max-age=86400";
            await ctx.Response.Body.WriteAsync(png, ctx.RequestAborted);
        });
    }
}
