using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Scenes;

/// <summary>The scene's item catalogue for screens that list items: the one the scene has, or a new
/// one over the loaded catalogue with the player's ownership.</summary>
public static class SceneCatalogue
{
    public static LocalDBManager? Ensure()
    {
        if (LocalDBManager.Instance is { } live) return live;
        if (Catalogue.Current is not { } catalogue) return null;
        var go = new GameObject("LocalDBManager");
        go.SetActive(false);
        var db = go.AddComponent<LocalDBManager>();
        db.UseCatalogue(catalogue);
        db.SetHasItem();
        go.SetActive(true);
        return db;
    }
}
