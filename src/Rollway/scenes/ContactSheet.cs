/*
 * Lays out one marble per item in a centred grid away from the scene's origin, then frames the
 * grid with the existing camera and writes names under the marbles. Show does the layout, the
 * camera move and the labels in that order, because Project needs the camera's final position.
 * Each SheetMarble receives its items as fields from Show and puts them on in its own StartStep.
 * Show changes nothing if the type has no items, and stops after placing the marbles if no camera
 * is found.
 */
using System.Numerics;
using Rollway.Ball;
using Rollway.Customize;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;

namespace Rollway.Scenes;

/// <summary>
/// A picture of every catalogue item of one type on the preview marble, in a labelled grid, so a
/// broken or invisible item shows at a glance ("--scene Customize --start-state sheet-hat").
/// </summary>
public static class ContactSheet
{
    private static readonly Vector3 Spot = new(400, 0, 0);
    private const float Spacing = 1.9f;

    public static void Show(SkinController skin, ItemType type)
    {
        var items = LocalDBManager.Instance?.GetAllItemsByType(type, ItemsRequest.AllWithHidden) ?? new();
        if (items.Count == 0) return;
        var baseSkin = Catalogue.Current?.skins.items.FirstOrDefault()?.ItemId ?? "";
        // More than 12 items use 6 columns, fewer use up to 4, and never more columns than items.
        // The row count rounds up: 13 items give 6 columns and (13 + 5) / 6 = 3 rows.
        int columns = Math.Min(items.Count, items.Count > 12 ? 6 : 4);
        int rows = (items.Count + columns - 1) / columns;
        var root = new GameObject("ContactSheet");
        var spots = new List<Vector3>();
        for (int i = 0; i < items.Count; i++)
        {
            int c = i % columns, r = i / columns;
            // Centres the grid on Spot, with row 0 at the top. With 4 columns the x offsets run
            // from -1.5 to 1.5 spacings, that is -2.85 to 2.85.
            var at = Spot + new Vector3((c - (columns - 1) / 2f) * Spacing, ((rows - 1) / 2f - r) * Spacing * 1.05f, 0);
            spots.Add(at);
            var holder = new GameObject(items[i].ItemId, root.Transform);
            holder.Transform.Position = at;
            holder.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.45f, 0.12f, 0);
            // The order matters: GetChild(3) below must find TrailSlot.
            foreach (var slot in new[] { "SkinSlot", "HatSlot", "BodySlot", "TrailSlot" }) new GameObject(slot, holder.Transform);
            var trail = holder.Transform.GetChild(3).GameObject.AddComponent<CostomizationTrail>();
            // Show puts the marble in a fixed place, so the trail is given a velocity by hand.
            trail.velocity = new Vector3(0.7f, 0, 0.5f);
            var marble = holder.AddComponent<SheetMarble>();
            marble.BallHolder = holder.Transform;
            marble.isLocal = false;
            marble.trail = trail;
            // A skin is worn alone. Every other type is shown on the catalogue's first skin, which
            // comes first in the list, and a colour goes through the color field instead of wear.
            marble.wear = type switch
            {
                ItemType.Skin => [items[i].ItemId],
                ItemType.Color => [baseSkin],
                _ => [baseSkin, items[i].ItemId],
            };
            marble.color = type == ItemType.Color ? items[i].ItemId : null;
        }

        // The scene's camera looks at the sheet; the panel gives way to the names.
        var cam = Camera.Active ?? GameObject.FindFirst<Camera>();
        if (cam is null) return;
        float height = rows * Spacing * 1.05f + 0.6f, width = columns * Spacing + 0.4f;
        // Takes whichever needs more view height: the rows, or the width converted through the
        // 16:9 aspect. For 4 columns and 2 rows that is 4.59 against 8 / 1.78 = 4.5, so the height
        // decides. The next line turns half of it into a distance through the half field of view
        // and adds 1.2 to stand further back.
        float fit = MathF.Max(height, width / (16f / 9f));
        float distance = fit / 2f / MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2f) + 1.2f;
        cam.Transform.Position = Spot + new Vector3(0, 0.1f, distance);
        cam.Transform.Rotation = Quaternion.Identity;
        foreach (var canvasObject in World.RootObjects.Where(o => o.Name == "CustomizeCanvas")) canvasObject.SetActive(false);
        var canvas = Widgets.Canvas("ContactSheetCanvas", sortOrder: 20);
        canvas.Fit = true;
        var title = Widgets.Label(canvas.Transform, $"{type} items: {items.Count}", Theme.Default.HeadingSize, FontWeight.Black, Theme.Default.Text, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(1200, 60), new Vector2(0.5f, 0));
        title.ShadowColor = Theme.Default.Shadow;
        for (int i = 0; i < items.Count; i++)
        {
            // The name hangs 0.78 below the marble's centre; the label is 300 wide and placed by
            // its left edge, so it is shifted 150 left to centre it.
            var world = spots[i] + new Vector3(0, -0.78f, 0);
            var p = Project(cam, world, distance);
            var name = Widgets.Label(canvas.Transform, $"{items[i].ItemId} {items[i].Name}", Theme.Default.SmallSize - 4, FontWeight.Bold, Theme.Default.Text, name: "Name");
            name.Rect.Place(Vector2.Zero, p - new Vector2(150, 0), new Vector2(300, 30), Vector2.Zero);
            name.ShrinkToFit = true;
            name.ShadowColor = Theme.Default.Shadow;
        }
    }

    // Canvas units (1920×1080) of a world point seen by the camera at its new place.
    private static Vector2 Project(Camera cam, Vector3 world, float distance)
    {
        // Subtracting the position is enough only because Show set the camera's rotation to
        // identity, looking along -Z. The point must lie in front, with local.Z below zero. A
        // point straight ahead gives x = y = 0 and lands at (960, 540); y is flipped because
        // canvas y grows downwards.
        var local = world - cam.Transform.Position;
        float f = 1f / MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2f);
        float x = local.X / -local.Z * f / (16f / 9f), y = local.Y / -local.Z * f;
        return new Vector2((x * 0.5f + 0.5f) * 1920f, (0.5f - y * 0.5f) * 1080f);
    }

    /// <summary>A sheet marble: wears the given items instead of the stored equipment.</summary>
    private sealed class SheetMarble : BaseBallController
    {
        public string[] wear = [];
        public string? color;
        public CostomizationTrail? trail;

        protected override void StartStep()
        {
            // Starts from an empty set, so only the ids in wear are put on. The colour follows the
            // items because it is applied to the skin set just before.
            equippedItems = new();
            foreach (var id in wear) SetItem(id, false, true);
            if (color is not null) SetColor(color, ItemType.Skin, false);
            // Searched only after the items are set, since the line to draw comes from what is in
            // the trail slot; without a MarbleTrail there the trail is left alone.
            if (Slot(ItemType.Trail)?.GameObject.GetComponentsInChildren<MarbleTrail>().FirstOrDefault() is { } line)
            {
                trail?.CreateLineRenderer(line);
                // Short enough to stay beside its own marble.
                if (trail is not null) trail.lifetime = 1.3f;
            }
        }
    }
}
