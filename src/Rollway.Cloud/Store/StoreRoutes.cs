/*
 * Answers a purchase with a signed token after checking the product id against the catalogue; the
 * handler itself records no purchase and grants nothing.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Accounts;
using Rollway.Cloud.Hosting;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Store;

/// <summary>The app-store stand-in: a purchase answers a receipt signed by the service, bound to buyer and product.</summary>
public static class StoreRoutes
{
    static readonly TimeSpan ReceiptLifetime = TimeSpan.FromDays(30);

    public static void MapStore(this WebApplication app, CloudContext cloud)
    {
        app.MapPost("/v1/store/purchase", async (HttpContext ctx) =>
        {
            // The buyer's uid comes from the caller, not the body, so the body only chooses the
            // product.
            var caller = ctx.Caller(cloud);
            var body = await Body.ReadObjectAsync(ctx.Request, Body.AuthLimit, ctx.RequestAborted);
            var productId = Json.GetString(body, "productId") ?? throw CloudException.Argument("\"productId\" must be a text.");
            if (!cloud.Catalogue.Products.ContainsKey(productId)) throw CloudException.Argument($"There is no product '{productId}'.");
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // One clock reading gives both times, so they lie exactly 30 × 86,400 = 2,592,000
            // seconds apart; the receipt kind marks the token's use.
            var receipt = cloud.Signer.Sign(new TokenClaims(caller.Uid, TokenSigner.ReceiptKind, now + (long)ReceiptLifetime.TotalSeconds, now, productId, Ids.NewSecret(12)));
            await JsonAnswer.WriteAsync(ctx, new JsonObject { ["receipt"] = receipt, ["productId"] = productId });
        });
    }
}
