using System.Globalization;

namespace Rollway.Engine;

/// <summary>
/// Command line of the windowed game: <c>--scene NAME</c>, <c>--data-dir DIR</c> and
/// <c>--screenshot FILE --frames N</c> (run N frames, save the last as PNG, exit).
/// Options the host does not know are kept in <see cref="Remaining"/> for the game.
/// </summary>
public sealed record HostOptions
{
    public string? Scene { get; init; }
    public string? DataDirectory { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    /// <summary>Frames per second the window aims for; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    public IReadOnlyList<string> Remaining { get; init; } = [];
    /// <summary>Called once, right after the first frame is on screen (start-up benchmarks).</summary>
    public Action? FirstFrameShown { get; init; }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--scene": o = o with { Scene = Value(args, ref i, a) }; break;
                case "--data-dir": o = o with { DataDirectory = Value(args, ref i, a) }; break;
                case "--screenshot": o = o with { ScreenshotPath = Value(args, ref i, a) }; break;
                case "--frames":
                    var text = Value(args, ref i, a);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1_000_000)
                        throw new ArgumentException($"--frames needs a whole number from 1 to 1000000, not '{text}'");
                    o = o with { Frames = n };
                    break;
                default: rest.Add(a); break;
            }
        }
        if (o.Frames is not null && o.ScreenshotPath is null) throw new ArgumentException("--frames goes with --screenshot FILE");
        return o with { Remaining = rest };
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{option} needs a value");
        return args[++i];
    }
}
