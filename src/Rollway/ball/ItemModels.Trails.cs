/*
 * Registers the trail models by name for the static constructor; each stored builder runs only
 * when Build is called, and returns an object whose MarbleTrail draws the line from the values set
 * here.
 */
using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Ball;

public static partial class ItemModels
{
    private static GameObject TrailLine(Item item, float lifetime, float width, float glow, float height = -0.3f)
    {
        var root = Root("Trail");
        var trail = root.AddComponent<MarbleTrail>();
        var c = item.color.ToColor();
        // MarbleTrail adds half the emission to the base colour, capped at 1, so with glow 1 a
        // channel of 0.4 draws as 0.6.
        trail.material = new Material(c.WithAlpha(0.85f), "Trail") { EmissionColor = c * glow, Unlit = true };
        trail.lifetime = lifetime;
        trail.startWidth = width;
        trail.endWidth = width * 0.1f;
        trail.height = height;
        return root;
    }

    private static void AddTrails()
    {
        // The last argument is height from the marble's centre: with radius 0.5, -0.4 runs 0.1
        // above its lowest point.
        Add("trail_dust", item => TrailLine(item, 0.35f, 0.45f, 0f, -0.4f));
        Add("trail_sparks", item => TrailLine(item, 0.35f, 0.25f, 1f, -0.1f));
        Add("trail_leaves", item => TrailLine(item, 0.6f, 0.45f, 0.2f, -0.3f));
        Add("trail_fire", item => TrailLine(item, 0.45f, 0.6f, 1f, 0f));
        Add("trail_rainbow", item => TrailLine(item, 0.8f, 0.5f, 0.6f, -0.2f));
        Add("trail_bats", item => TrailLine(item, 0.6f, 0.35f, 0.3f, 0.1f));
        Add("trail_bubbles", item => TrailLine(item, 0.7f, 0.4f, 0.4f, 0f));
        Add("trail_comet", item => TrailLine(item, 0.9f, 0.8f, 1f, 0f));
    }
}
