/*
 * Builds the hats from balls, tubes, cones, rings and boxes. AddHats hands Add one builder
 * function per key; each builder gets a root from HatRoot and places its parts around Top, with
 * heights counted from the middle of the ball and -z as the front. ItemIconStudio names its icon
 * folder from item ids, model keys and colours, so changing only a size here leaves an already
 * kept icon in use.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Ball;

public static partial class ItemModels
{
    /// <summary>
    /// Sinks the hats a little into the ball so that a flat brim leaves no gap: at 0.92 of its
    /// radius up, a sphere's cross-section still has a radius of about 0.39 of the whole.
    /// </summary>
    private const float Top = Radius * 0.92f;

    private static GameObject HatRoot() => Root("Hat");

    private static void AddHats()
    {
        Add("hat_cap", item =>
        {
            var root = HatRoot();
            var c = item.color.ToColor();
            Part(root, "Crown", Ball, new Vector3(0, Top, 0), new Vector3(0.3f, 0.17f, 0.3f), c);
            // Centred at z -0.26 and reaching 0.16 each way, the peak runs from -0.42 to -0.10 and
            // so overlaps the crown, which ends at -0.3.
            Part(root, "Peak", Tube, new Vector3(0, Top, -0.26f), new Vector3(0.2f, 0.02f, 0.16f), c);
            return root;
        });
        Add("hat_beanie", item =>
        {
            var root = HatRoot();
            var c = item.color.ToColor();
            Part(root, "Knit", Ball, new Vector3(0, Top, 0), new Vector3(0.33f, 0.24f, 0.33f), c, specular: 0.05f);
            Part(root, "Cuff", Ring, new Vector3(0, Top - 0.02f, 0), new Vector3(0.33f, 1.4f, 0.33f), c, specular: 0.05f);
            Part(root, "Bobble", LowBall, new Vector3(0, Top + 0.25f, 0), S(0.08f), Color.White, keepColor: true, specular: 0.05f);
            return root;
        });
        Add("hat_top_hat", item =>
        {
            var root = HatRoot();
            var c = item.color.ToColor();
            Part(root, "Brim", Tube, new Vector3(0, Top, 0), new Vector3(0.34f, 0.025f, 0.34f), c);
            // The position is the tube's middle, so a height of 0.4 needs half of that, 0.2, added
            // to Top for the crown to stand on the brim.
            Part(root, "Crown", Tube, new Vector3(0, Top + 0.2f, 0), new Vector3(0.22f, 0.4f, 0.22f), c);
            // The band is 0.005 wider than the crown; with equal radii both surfaces would lie in
            // the same place.
            Part(root, "Band", Tube, new Vector3(0, Top + 0.06f, 0), new Vector3(0.225f, 0.06f, 0.225f), new Color(0.7f, 0.1f, 0.1f), keepColor: true);
            return root;
        });
        Add("hat_crown", item =>
        {
            var root = HatRoot();
            var c = item.color.ToColor();
            Part(root, "Ring", Tube, new Vector3(0, Top + 0.05f, 0), new Vector3(0.24f, 0.12f, 0.24f), c, specular: 1.2f);
            for (int i = 0; i < 6; i++)
            {
                // Only x and z are used, as the heights come from Top. The ring ends at Top + 0.11
                // (0.05 + 0.06), which is where the points, 0.14 high around 0.18, begin.
                var p = OnBall(90, i * 60f, 0.22f);
                Part(root, "Point", Spike, new Vector3(p.X, Top + 0.18f, p.Z), new Vector3(0.05f, 0.14f, 0.05f), c, specular: 1.2f);
                // 0.22 times 1.08 is about 0.238, just inside the ring's 0.24, so the gems look
                // set into it.
                Part(root, "Gem", LowBall, new Vector3(p.X * 1.08f, Top + 0.05f, p.Z * 1.08f), S(0.03f), new Color(0.8f, 0.1f, 0.2f), keepColor: true, glow: new Color(0.3f, 0f, 0.05f));
            }
            return root;
        });
        Add("hat_viking_helmet", item =>
        {
            var root = HatRoot();
            var c = item.color.ToColor();
            Part(root, "Dome", Ball, new Vector3(0, Top - 0.02f, 0), new Vector3(0.33f, 0.22f, 0.33f), c, specular: 0.9f);
            var horn = new Color(0.95f, 0.9f, 0.78f);
            // The roll has opposite signs on the two sides so that both horns lean outward;
            // swapped, they would lean in over the dome.
            Part(root, "Horn", Spike, new Vector3(-0.33f, Top + 0.12f, 0), new Vector3(0.06f, 0.26f, 0.06f), horn, keepColor: true, euler: new Vector3(0, 0, 35));
            Part(root, "Horn", Spike, new Vector3(0.33f, Top + 0.12f, 0), new Vector3(0.06f, 0.26f, 0.06f), horn, keepColor: true, euler: new Vector3(0, 0, -35));
            return root;
        });
        Add("hat_witch_hat", item =>
        {
            var root = HatRoot();
            var c = item.color.ToColor();
            Part(root, "Brim", Tube, new Vector3(0, Top, 0), new Vector3(0.42f, 0.02f, 0.42f), c, specular: 0.1f);
            Part(root, "Cone", Spike, new Vector3(0, Top + 0.3f, 0), new Vector3(0.24f, 0.6f, 0.24f), c, specular: 0.1f, euler: new Vector3(-12, 0, 0));
            Part(root, "Buckle", Cube, new Vector3(0, Top + 0.07f, -0.22f), new Vector3(0.1f, 0.08f, 0.02f), new Color(0.95f, 0.8f, 0.2f), keepColor: true);
            return root;
        });
        Add("hat_propeller_cap", item =>
        {
            var root = HatRoot();
            var c = item.color.ToColor();
            Part(root, "Crown", Ball, new Vector3(0, Top, 0), new Vector3(0.3f, 0.17f, 0.3f), c);
            Part(root, "Axle", Tube, new Vector3(0, Top + 0.2f, 0), new Vector3(0.02f, 0.1f, 0.02f), Color.Gray, keepColor: true);
            // The blades hang on an object of their own so that Spin turns them and not the whole
            // hat. 540 degrees a second is one and a half turns.
            var blades = new GameObject("Blades", root.Transform);
            blades.Transform.LocalPosition = new Vector3(0, Top + 0.25f, 0);
            Part(blades, "Blade", Cube, Vector3.Zero, new Vector3(0.5f, 0.015f, 0.07f), new Color(0.95f, 0.85f, 0.2f), keepColor: true);
            Part(blades, "Blade", Cube, Vector3.Zero, new Vector3(0.07f, 0.015f, 0.5f), new Color(0.2f, 0.5f, 0.95f), keepColor: true);
            blades.AddComponent<Spin>().degreesPerSecond = new Vector3(0, 540, 0);
            return root;
        });
        Add("hat_ranger_hat", item =>
        {
            var root = HatRoot();
            var c = item.color.ToColor();
            Part(root, "Brim", Tube, new Vector3(0, Top, 0), new Vector3(0.45f, 0.02f, 0.45f), c, specular: 0.1f);
            Part(root, "Crown", Tube, new Vector3(0, Top + 0.1f, 0), new Vector3(0.22f, 0.2f, 0.22f), c, specular: 0.1f);
            Part(root, "Band", Tube, new Vector3(0, Top + 0.03f, 0), new Vector3(0.225f, 0.04f, 0.225f), new Color(0.35f, 0.22f, 0.1f), keepColor: true);
            return root;
        });
        Add("hat_pirate_hat", item =>
        {
            var root = HatRoot();
            var c = item.color.ToColor();
            Part(root, "Body", Ball, new Vector3(0, Top + 0.05f, 0), new Vector3(0.45f, 0.16f, 0.22f), c, specular: 0.1f);
            // The skull's middle lies just within the front of the body, which reaches z -0.22, so
            // it bulges out without floating.
            Part(root, "Skull", LowBall, new Vector3(0, Top + 0.08f, -0.2f), S(0.05f), Color.White, keepColor: true);
            return root;
        });
        Add("hat_halo", item =>
        {
            var root = HatRoot();
            var c = item.color.ToColor();
            // The glow is worked out from the item's colour when the hat is built, at four fifths
            // of its strength.
            Part(root, "Halo", Ring, new Vector3(0, Top + 0.3f, 0), new Vector3(0.28f, 1.5f, 0.28f), c, glow: c * 0.8f);
            return root;
        });
    }
}
