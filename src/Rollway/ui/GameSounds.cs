using Rollway.Engine;

namespace Rollway.UI;

/// <summary>
/// The game's sounds, made in code: short effects for the menus, melodic music loops and two
/// ambient loops. Each clip is computed when first used; when an audio device is open the audio
/// manager has them all prepared on a worker thread at start, effects first.
/// </summary>
public static class GameSounds
{
    public const string OpenButton = "OpenButton";
    public const string BackButton = "BackButton";
    public const string LevelStart = "LevelStart";
    public const string LevelLocked = "LevelLocked";
    public const string MenuMusic = "MenuMusic";
    public const string CustomizationMusic = "CustomizationMusic";
    public const string LevelMusic1 = "LevelMusic1";
    public const string LevelMusic2 = "LevelMusic2";
    public const string LevelMusic3 = "LevelMusic3";
    public const string Forest = "Forest";
    public const string Halloween = "Halloween";

    private static readonly float[] Bell = [1f, 0.45f, 0.2f, 0.12f, 0.05f];
    private static readonly float[] Soft = [1f, 0.25f, 0.08f];

    private static readonly Dictionary<string, AudioClip> Clips = new()
    {
        [OpenButton] = Make(OpenButton, OpenButtonSound),
        [BackButton] = Make(BackButton, BackButtonSound),
        [LevelStart] = Make(LevelStart, LevelStartSound),
        [LevelLocked] = Make(LevelLocked, LevelLockedSound),
        [MenuMusic] = Make(MenuMusic, () => Music.Compose(Music.Menu)),
        [CustomizationMusic] = Make(CustomizationMusic, () => Music.Compose(Music.Customization)),
        [LevelMusic1] = Make(LevelMusic1, () => Music.Compose(Music.Level1)),
        [LevelMusic2] = Make(LevelMusic2, () => Music.Compose(Music.Level2)),
        [LevelMusic3] = Make(LevelMusic3, () => Music.Compose(Music.Level3)),
        [Forest] = Make(Forest, Ambience.Forest),
        [Halloween] = Make(Halloween, Ambience.Halloween),
    };

    private static int _preparing;

    public static IEnumerable<string> Names => Clips.Keys;

    /// <summary>The clip of that name, or null.</summary>
    public static AudioClip? Get(string name) => Clips.GetValueOrDefault(name);

    /// <summary>Starts computing every clip on one worker thread, effects first.</summary>
    public static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref _preparing, 1) == 1) return;
        var thread = new Thread(() =>
        {
            foreach (var clip in Clips.Values)
            {
                try { _ = clip.Samples; }
                catch (Exception e) { Log.Error($"Making sound '{clip.Name}' failed: {e.Message}"); }
            }
        }) { IsBackground = true, Name = "Sound synthesis", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static AudioClip Make(string name, Func<float[]> make) => new(name, Synth.Rate, make);

    // A bright two-note lift, like a lid popping open.
    private static float[] OpenButtonSound()
    {
        var s = new Synth(0.35f, false, 1);
        s.Pluck(0.000f, Synth.Midi(84), 0.6f, 0.07f, Bell);
        s.Pluck(0.055f, Synth.Midi(91), 0.7f, 0.09f, Bell);
        s.Glide(0f, 0.04f, 900, 1500, 0.15f);
        return s.Normalized(0.7f);
    }

    // The same shape falling, softer: going back.
    private static float[] BackButtonSound()
    {
        var s = new Synth(0.35f, false, 2);
        s.Pluck(0.000f, Synth.Midi(88), 0.6f, 0.07f, Soft);
        s.Pluck(0.055f, Synth.Midi(81), 0.7f, 0.1f, Soft);
        return s.Normalized(0.6f);
    }

    // A rising major arpeggio with a shimmer on top: off we go.
    private static float[] LevelStartSound()
    {
        var s = new Synth(1.3f, false, 3);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++) s.Pluck(i * 0.075f, Synth.Midi(notes[i]), 0.55f, 0.22f + i * 0.05f, Bell);
        s.Pluck(0.3f, Synth.Midi(91), 0.25f, 0.35f, Bell);
        for (int i = 0; i < 6; i++) s.Glide(0.28f + i * 0.05f, 0.05f, 2600 + i * 180, 3200 + i * 180, 0.04f);
        s.Pad(0.22f, 0.4f, Synth.Midi(60), 0.25f, 0.05f, 0.5f);
        return s.Normalized(0.75f);
    }

    // A dull low double knock: the door is shut.
    private static float[] LevelLockedSound()
    {
        var s = new Synth(0.45f, false, 4);
        s.Pluck(0.00f, Synth.Midi(50), 0.8f, 0.06f, [1f, 0.5f, 0.35f, 0.2f]);
        s.Pluck(0.11f, Synth.Midi(49), 0.8f, 0.08f, [1f, 0.5f, 0.35f, 0.2f]);
        s.Kick(0.0f, 0.35f);
        s.Kick(0.11f, 0.3f);
        return s.Normalized(0.7f);
    }
}
