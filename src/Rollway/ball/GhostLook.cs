using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Replay;

namespace Rollway.Ball;

/// <summary>
/// Puts items on ghosts with the marble's own equipment code. The ghost's inner ball is the skin
/// slot (so the skin rolls with it); hat, body and trail slots are added beside it.
/// </summary>
public sealed class GhostLook : IGhostLook
{
    private static readonly string[] Kinds = ["Skin", "Hat", "Body", "Trail"];

    public bool TryDressRemote(ReplayController ghost)
    {
        var db = DBManager.Instance;
        var owner = db?.loadedUser;
        var skin = db?.loadedUserSkin;
        var me = RemoteManager.Instance?.PlayerId ?? "";
        // Equipment read for somebody else (an earlier opponent) is not this run's look.
        if (owner is null || skin?.equippedItems is null || owner.userId == me || skin.userId != owner.userId) return false;
        var dresser = Dresser(ghost);
        dresser.isLocal = false;
        ghost.isLocal = false;
        for (int i = 0; i < Kinds.Length; i++)
        {
            if (!skin.equippedItems.TryGetValue(Kinds[i], out var worn) || worn?.itemId is null) continue;
            dresser.SetItem(worn.itemId, false, true);
            if (!string.IsNullOrEmpty(worn.itemColorId)) dresser.SetColor(worn.itemColorId, (ItemType)i, false);
        }
        HideTemplateBall(ghost);
        return true;
    }

    public void DressLocal(ReplayController ghost)
    {
        var dresser = Dresser(ghost);
        dresser.all = true;
        dresser.LoadBall();
        HideTemplateBall(ghost);
        // The tint keeps each part's alpha, so the items go see-through first, like the ghost's ball.
        foreach (var r in ghost.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = r.OwnMaterial;
            m.BaseColor = m.BaseColor.WithAlpha(MathF.Min(m.BaseColor.A, GhostTemplate.BallAlpha));
        }
        foreach (var t in ghost.GameObject.GetComponentsInChildren<MarbleTrail>(includeInactive: true))
            t.material.BaseColor = t.material.BaseColor.WithAlpha(MathF.Min(t.material.BaseColor.A, GhostTemplate.BallAlpha));
    }

    /// <summary>The equipment code on the ghost, with the four slots in place.</summary>
    private static GhostDresser Dresser(ReplayController ghost)
    {
        var root = ghost.Transform;
        if (root.ChildCount == 0) new GameObject("SkinSlot", root);
        string[] names = ["SkinSlot", "HatSlot", "BodySlot", "TrailSlot"];
        for (int i = root.ChildCount; i < 4; i++) new GameObject(names[i], root);
        var dresser = ghost.GetComponent<GhostDresser>() ?? ghost.GameObject.AddComponent<GhostDresser>();
        dresser.BallHolder = root;
        dresser.isLocal = ghost.isLocal;
        return dresser;
    }

    // Once a skin is on, the template's plain ball would show through it.
    private static void HideTemplateBall(ReplayController ghost)
    {
        var ball = ghost.ball;
        if (ball is null || !ball || ball.ChildCount == 0) return;
        if (ball.GameObject.GetComponent<MeshRenderer>() is { } r) r.Visible = false;
    }

    /// <summary>The ghost's equipment: dressed on request by the look, never by itself.</summary>
    public sealed class GhostDresser : BaseBallController
    {
        protected override void StartStep() { }
    }
}
