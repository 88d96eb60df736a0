/*
 * Builds the ball skins. Every builder that AddSkins hands to Add starts with SkinBall, which
 * makes the root and a shell in the item's colour, one percent larger than Radius. Some then
 * decorate that root with Speckles, Bands or single parts. The decorations have fixed colours and
 * set keepColor, so the item's colour belongs to the shell alone.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Ball;

public static partial class ItemModels
{
    private const float Shell = Radius * 1.01f;

    /// <summary>
    /// Reflection is 0.45 of specular, held between 0.12 and 0.8: chrome at 1.6 gets 0.72, while
    /// oak at 0.15 would get 0.07 and is raised to 0.12.
    /// </summary>
    private static GameObject SkinBall(Item item, float specular = 0.8f, float alpha = 1f, Color? glow = null)
    {
        var root = Root("Skin");
        var ball = Part(root, "Ball", Ball, Vector3.Zero, S(Shell), item.color.ToColor().WithAlpha(alpha), specular: specular, glow: glow);
        // A glossy shell mirrors the sky, the shinier the more; matte skins (stone, wood) only a little at the rim.
        ball.Material.Reflection = Math.Clamp(specular * 0.45f, 0.12f, 0.8f);
        return root;
    }

    /// <summary>Small marks scattered over the ball in a fixed pattern, so every marble of a kind looks the same.</summary>
    private static void Speckles(GameObject root, int count, float size, Color color, int seed, Color? glow = null)
    {
        // The fixed seed repeats the same draws on each build. A mark takes two, so raising count
        // adds marks without moving the earlier ones, while swapping the two draws would move
        // them.
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // Spreads the marks evenly by area, where a plain random angle would crowd the poles.
            // A draw of 0.25 gives acos(0.5), 60 degrees, and 0.5 gives 90, the equator.
            var theta = MathF.Acos(1f - 2f * (float)rng.NextDouble()) * MathX.Rad2Deg;
            var phi = (float)rng.NextDouble() * 360f;
            Part(root, "Mark", LowBall, OnBall(theta, phi, Radius * 0.97f), new Vector3(size, size * 0.45f, size) , color, keepColor: true,
                euler: new Vector3(theta - 90f, -phi, 0), specular: 0.2f, glow: glow);
        }
    }

    private static void Bands(GameObject root, int count, Color color, float tilt)
    {
        for (int i = 0; i < count; i++)
        {
            // Cuts the latitudes from -50 to 50 into equal slices and takes the middle of each:
            // four bands lie at -37.5, -12.5, 12.5 and 37.5. A count of zero skips the loop, so
            // nothing is divided by it.
            float lat = -50f + 100f * (i + 0.5f) / count;
            float y = MathF.Sin(lat * MathX.Deg2Rad) * Radius;
            // A band must shrink towards the poles to stay on the surface: at 37.5 degrees it is
            // 0.61 Radius up and 0.80 Radius wide from the axis.
            float r = MathF.Cos(lat * MathX.Deg2Rad) * Shell;
            Part(root, "Band", Ring, new Vector3(0, y, 0), new Vector3(r, 0.6f, r), color, keepColor: true, euler: new Vector3(0, 0, tilt), specular: 0.3f);
        }
    }

    private static void AddSkins()
    {
        Add("skin_classic", item => SkinBall(item, specular: 0.95f));
        Add("skin_granite", item =>
        {
            var root = SkinBall(item, specular: 0.25f);
            Speckles(root, 40, 0.07f, new Color(0.2f, 0.2f, 0.22f), 11);
            // Needs a seed other than the dark marks', or these 25 would land on the first 25 of
            // those.
            Speckles(root, 25, 0.05f, new Color(0.85f, 0.85f, 0.82f), 12);
            return root;
        });
        Add("skin_glass_swirl", item =>
        {
            // The shell is partly see-through because the two swirls lie inside it, at 0.6 and
            // 0.45 of Radius.
            var root = SkinBall(item, specular: 1f, alpha: 0.75f);
            Part(root, "Swirl", Ring, Vector3.Zero, S(Radius * 0.6f), Color.White, keepColor: true, euler: new Vector3(60, 0, 20));
            Part(root, "Swirl", Ring, Vector3.Zero, S(Radius * 0.45f), new Color(1f, 0.85f, 0.3f), keepColor: true, euler: new Vector3(-30, 40, 70));
            return root;
        });
        Add("skin_tiger_eye", item =>
        {
            var root = SkinBall(item, specular: 0.9f);
            Bands(root, 4, new Color(0.3f, 0.16f, 0.05f), 25f);
            return root;
        });
        Add("skin_lava_core", item =>
        {
            var root = SkinBall(item, specular: 0.5f, glow: new Color(0.9f, 0.3f, 0.05f));
            // The marks are given no glow, so they stay dark against the glowing shell.
            Speckles(root, 30, 0.12f, new Color(0.12f, 0.08f, 0.07f), 21);
            return root;
        });
        Add("skin_frost", item =>
        {
            var root = SkinBall(item, specular: 1f, alpha: 0.9f);
            Speckles(root, 35, 0.05f, Color.White, 31, glow: new Color(0.5f, 0.6f, 0.7f));
            return root;
        });
        Add("skin_chrome", item => SkinBall(item, specular: 1.6f));
        Add("skin_moss_stone", item =>
        {
            var root = SkinBall(item, specular: 0.2f);
            Speckles(root, 18, 0.16f, new Color(0.28f, 0.52f, 0.2f), 41);
            return root;
        });
        Add("skin_oak_wood", item =>
        {
            var root = SkinBall(item, specular: 0.15f);
            Bands(root, 6, new Color(0.38f, 0.24f, 0.12f), 0f);
            return root;
        });
        Add("skin_jackolantern", item =>
        {
            var root = SkinBall(item, specular: 0.3f, glow: new Color(0.25f, 0.08f, 0f));
            var face = new Color(1f, 0.85f, 0.2f);
            var glow = new Color(1f, 0.7f, 0.1f);
            // The face is on the -z side in plain units, each eye about 0.505 from the ball's
            // middle, so a new Radius means placing it again.
            Part(root, "Eye", Spike, new Vector3(-0.17f, 0.12f, -0.46f), new Vector3(0.08f, 0.1f, 0.04f), face, keepColor: true, euler: new Vector3(90, 0, 0), glow: glow);
            Part(root, "Eye", Spike, new Vector3(0.17f, 0.12f, -0.46f), new Vector3(0.08f, 0.1f, 0.04f), face, keepColor: true, euler: new Vector3(90, 0, 0), glow: glow);
            Part(root, "Mouth", Cube, new Vector3(0, -0.14f, -0.46f), new Vector3(0.32f, 0.08f, 0.06f), face, keepColor: true, glow: glow);
            Part(root, "Stalk", Tube, new Vector3(0, 0.5f, 0), new Vector3(0.05f, 0.14f, 0.05f), new Color(0.25f, 0.4f, 0.12f), keepColor: true);
            return root;
        });
        Add("skin_galaxy", item =>
        {
            var root = SkinBall(item, specular: 0.9f, glow: new Color(0.12f, 0.04f, 0.25f));
            Speckles(root, 45, 0.035f, Color.White, 51, glow: new Color(0.9f, 0.9f, 1f));
            // 1.01 times 0.99 puts this ring at 0.9999 of Radius, slightly under the shell, so it
            // is partly sunk in.
            Part(root, "Nebula", Ring, Vector3.Zero, S(Shell * 0.99f), new Color(0.7f, 0.35f, 0.9f), keepColor: true, euler: new Vector3(70, 0, 15), glow: new Color(0.4f, 0.1f, 0.5f));
            return root;
        });
        Add("skin_golden_marble", item =>
        {
            var root = SkinBall(item, specular: 1.4f, glow: new Color(0.15f, 0.1f, 0f));
            Bands(root, 2, new Color(1f, 0.95f, 0.7f), 35f);
            return root;
        });
    }
}
