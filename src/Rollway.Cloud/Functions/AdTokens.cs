using System.Text.Json.Nodes;
using Rollway.Cloud.Accounts;
using Rollway.Cloud.Data;

namespace Rollway.Cloud.Functions;

/// <summary>The one-time tokens of watched rewarded ads: each pays the ad reward once, to the player it was made for.</summary>
public static class AdTokens
{
    /// <summary>Null when the token is good and now used up (inside the session), else the reason.</summary>
    public static async Task<string?> TakeAsync(TreeSession s, FunctionCall call, string? token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token)) return "no_ad_token";
        var check = call.Cloud.Signer.Verify(token, TokenSigner.AdRewardKind, call.Cloud.Now);
        if (check.Status != TokenStatus.Valid || check.Claims!.Uid != call.Uid || string.IsNullOrEmpty(check.Claims.Nonce) || !TreePath.IsValidKey(check.Claims.Nonce))
            return "bad_ad_token";
        var used = TreePath.Of("_adRewards", check.Claims.Nonce);
        if (await s.GetAsync(used, ct) is not null) return "ad_token_used";
        await s.SetAsync(used, new JsonObject { ["uid"] = call.Uid, ["at"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }, ct);
        return null;
    }
}
