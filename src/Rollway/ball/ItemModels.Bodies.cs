/*
 * Builds the marble's body items from simple meshes laid around a ball of size Radius. AddBodies
 * gives Add a key and a builder function per item; a builder runs when a model is wanted, hangs
 * its parts on a root from BodyRoot and returns that root. Parts in the item's own colour leave
 * keepColor out and parts in a fixed colour set it, a split that new parts should follow.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Ball;

public static partial class ItemModels
{
    private static GameObject BodyRoot() => Root("Body");

    private static void AddBodies()
    {
        Add("body_plain_shell", item =>
        {
            var root = BodyRoot();
            Part(root, "Belt", Ring, Vector3.Zero, new Vector3(Radius * 1.04f, 0.7f, Radius * 1.04f), item.color.ToColor());
            return root;
        });
        Add("body_racing_stripes", item =>
        {
            var root = BodyRoot();
            var c = item.color.ToColor();
            Part(root, "Stripe", Ring, new Vector3(-0.08f, 0, 0), new Vector3(Radius * 1.03f, 0.9f, Radius * 1.03f), c, euler: new Vector3(0, 0, 90));
            Part(root, "Stripe", Ring, new Vector3(0.08f, 0, 0), new Vector3(Radius * 1.03f, 0.9f, Radius * 1.03f), c, euler: new Vector3(0, 0, 90));
            return root;
        });
        Add("body_leaf_wrap", item =>
        {
            var root = BodyRoot();
            var c = item.color.ToColor();
            // Seven leaves sit 51.4 degrees apart, and the yaw turns back by the same angle so
            // that each keeps its pose to the surface: leaf 1 is at 51.4 with a yaw of 38.6.
            for (int i = 0; i < 7; i++)
                Part(root, "Leaf", LowBall, OnBall(95, i * 360f / 7, Radius * 1.02f), new Vector3(0.16f, 0.07f, 0.03f), c, specular: 0.1f,
                    euler: new Vector3(0, -i * 360f / 7 + 90, 30));
            return root;
        });
        Add("body_spikes", item =>
        {
            var root = BodyRoot();
            var c = item.color.ToColor();
            for (int i = 0; i < 8; i++)
            {
                var phi = i * 45f;
                // Length 1 makes this a pure direction, used for both place and aim. It is level,
                // so it never lines up with the up vector given to LookRotation.
                var dir = OnBall(90, phi, 1f);
                // Cones point out from the middle of the ball.
                var tilt = MathX.LookRotation(dir, Vector3.UnitY) * MathX.FromEulerDegrees(new Vector3(-90, 0, 0));
                var go = Part(root, "Spike", Spike, dir * Radius * 1.05f, new Vector3(0.07f, 0.18f, 0.07f), c, specular: 0.9f).GameObject;
                // Set after Part, because the turn is a finished quaternion while Part takes euler
                // angles.
                go.Transform.LocalRotation = tilt;
            }
            return root;
        });
        Add("body_rivets", item =>
        {
            var root = BodyRoot();
            var c = item.color.ToColor();
            Part(root, "Plate", Ring, Vector3.Zero, new Vector3(Radius * 1.03f, 1.2f, Radius * 1.03f), c, specular: 1f);
            for (int i = 0; i < 12; i++)
                Part(root, "Rivet", LowBall, OnBall(90, i * 30f, Radius * 1.1f), S(0.035f), new Color(0.75f, 0.75f, 0.78f), keepColor: true, specular: 1.2f);
            return root;
        });
        Add("body_ribbon", item =>
        {
            var root = BodyRoot();
            var c = item.color.ToColor();
            Part(root, "Ribbon", Ring, Vector3.Zero, new Vector3(Radius * 1.03f, 1f, Radius * 1.03f), c, euler: new Vector3(90, 0, 0));
            // The bow's offsets are plain units, not multiples of Radius, so a new Radius would
            // move the ribbon and leave the bow behind.
            Part(root, "Bow", LowBall, new Vector3(-0.08f, 0.52f, 0), new Vector3(0.1f, 0.06f, 0.04f), c, euler: new Vector3(0, 0, 25));
            Part(root, "Bow", LowBall, new Vector3(0.08f, 0.52f, 0), new Vector3(0.1f, 0.06f, 0.04f), c, euler: new Vector3(0, 0, -25));
            return root;
        });
        Add("body_spider_web", item =>
        {
            var root = BodyRoot();
            var c = item.color.ToColor();
            // Full circles turned 0, 60 and 120 degrees cut the ball into six even slices, so
            // three rings are enough.
            for (int i = 0; i < 3; i++)
                Part(root, "Thread", Ring, Vector3.Zero, S(Radius * 1.03f) * new Vector3(1, 0.3f, 1), c, euler: new Vector3(90, i * 60f, 0), specular: 0.1f);
            Part(root, "Spider", LowBall, new Vector3(0.3f, 0.3f, -0.25f), S(0.07f), new Color(0.08f, 0.08f, 0.08f), keepColor: true);
            return root;
        });
        Add("body_royal_sash", item =>
        {
            var root = BodyRoot();
            var c = item.color.ToColor();
            Part(root, "Sash", Ring, Vector3.Zero, new Vector3(Radius * 1.04f, 1.6f, Radius * 1.04f), c, euler: new Vector3(0, 0, 40));
            // Items face -z, which puts the medal in front; the turn about x makes its flat side
            // look that way.
            Part(root, "Medal", Tube, new Vector3(0.2f, 0.1f, -0.44f), new Vector3(0.06f, 0.02f, 0.06f), new Color(1f, 0.82f, 0.2f), keepColor: true,
                euler: new Vector3(90, 0, 0), specular: 1.2f);
            return root;
        });
    }
}
