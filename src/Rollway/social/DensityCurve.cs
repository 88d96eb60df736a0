using System.Numerics;

namespace Rollway.Social;

/// <summary>
/// How the players of a level spread over its times: a density over the time divided by three
/// minutes, as straight pieces between keys. Its integral, taken by the trapezoid rule with 30 steps,
/// is the share of players faster than a time; the keys are scaled so the whole range holds everyone.
/// </summary>
public sealed class DensityCurve
{
    public const int Steps = 30;

    private readonly Vector2[] _keys;

    public DensityCurve(params Vector2[] keys)
    {
        if (keys.Length < 2) throw new ArgumentException("a density needs at least two keys", nameof(keys));
        _keys = keys.OrderBy(k => k.X).ToArray();
        var whole = RawIntegral(1f);
        if (whole > 0) for (int i = 0; i < _keys.Length; i++) _keys[i].Y /= whole;
    }

    /// <summary>Most finishers of a course take between about 35 s and 75 s; very few take over two minutes.</summary>
    public static DensityCurve Default { get; } = new(
        new(0f, 0f), new(0.15f, 0.2f), new(0.22f, 2.2f), new(0.3f, 3.2f), new(0.4f, 2f),
        new(0.55f, 0.7f), new(0.75f, 0.2f), new(1f, 0.05f));

    public float Evaluate(float x)
    {
        if (x <= _keys[0].X) return _keys[0].Y;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (x > _keys[i].X) continue;
            var (a, b) = (_keys[i - 1], _keys[i]);
            return b.X == a.X ? b.Y : a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
        }
        return _keys[^1].Y;
    }

    /// <summary>The integral from 0 to <paramref name="x"/>: the step width times half the two end values plus the 29 inner ones.</summary>
    public float Integral(float x) => RawIntegral(x);

    private float RawIntegral(float x)
    {
        if (x <= 0) return 0;
        var w = x / Steps;
        var sum = (Evaluate(0) + Evaluate(x)) / 2f;
        for (int i = 1; i < Steps; i++) sum += Evaluate(i * w);
        return w * sum;
    }
}
