/*
 * Builds an eight-bar loop of samples from a Style record. Compose walks the bars, turns each
 * bar's chord into notes with ChordTones and lays the instruments into one Synth; Melody then adds
 * the tune over the whole length. Pitches start as scale degrees, become semitones above the
 * style's Root through ScaleNote, and reach the instruments through Synth.Midi. The tune's random
 * choices come from that same Synth, created with the style's Seed.
 */
using Rollway.Engine;

namespace Rollway.UI;

/// <summary>Loops of eight bars composed from a style: chords, bass, an arpeggio, a tune and drums.</summary>
internal static class Music
{
    /// <summary>
    /// Chords holds one entry per bar and repeats when shorter than eight; neither it nor an entry
    /// may be empty. A level of 0 leaves out the arpeggio, pad or hat. ArpDivision is arpeggio
    /// notes per beat.
    /// </summary>
    public sealed record Style(
        int Seed, float Bpm, int Root, int[] Scale, int[][] Chords,
        int ArpDivision, float ArpLevel, float PadLevel, float BassLevel, float LeadLevel,
        bool FourOnFloor, bool Snare, float HatLevel, bool ElectricPiano, int LeadOctave = 1);

    /// <summary>
    /// Semitone offsets from the root. Seven entries make degree 7 the root an octave up, which
    /// Melody relies on for its ending.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];

    // Chords are scale degrees (0-based) of their root; each is a triad on the scale, some with a seventh.
    public static readonly Style Menu = new(11, 96, 60, Major, [[0], [5], [3], [4], [0], [5], [3], [4]],
        ArpDivision: 2, ArpLevel: 0.16f, PadLevel: 0.10f, BassLevel: 0.22f, LeadLevel: 0.16f,
        FourOnFloor: false, Snare: false, HatLevel: 0.04f, ElectricPiano: false);

    public static readonly Style Customization = new(22, 84, 65, Major, [[0, 7], [5, 7], [1, 7], [4, 7], [0, 7], [5, 7], [3, 7], [4, 7]],
        ArpDivision: 2, ArpLevel: 0.0f, PadLevel: 0.06f, BassLevel: 0.2f, LeadLevel: 0.12f,
        FourOnFloor: false, Snare: false, HatLevel: 0.03f, ElectricPiano: true);

    public static readonly Style Level1 = new(33, 120, 62, Major, [[0], [4], [5], [3], [0], [4], [3], [4]],
        ArpDivision: 4, ArpLevel: 0.12f, PadLevel: 0.07f, BassLevel: 0.26f, LeadLevel: 0.15f,
        FourOnFloor: true, Snare: true, HatLevel: 0.05f, ElectricPiano: false);

    public static readonly Style Level2 = new(44, 126, 57, Minor, [[0], [5], [2], [6], [0], [5], [3], [4]],
        ArpDivision: 4, ArpLevel: 0.12f, PadLevel: 0.08f, BassLevel: 0.28f, LeadLevel: 0.14f,
        FourOnFloor: true, Snare: true, HatLevel: 0.05f, ElectricPiano: false);

    public static readonly Style Level3 = new(55, 112, 64, Mixolydian, [[0], [6], [3], [0], [0], [6], [3], [4]],
        ArpDivision: 2, ArpLevel: 0.14f, PadLevel: 0.07f, BassLevel: 0.26f, LeadLevel: 0.15f,
        FourOnFloor: false, Snare: true, HatLevel: 0.05f, ElectricPiano: true, LeadOctave: 1);

    private static readonly float[] PluckTone = [1f, 0.4f, 0.18f, 0.08f];
    private static readonly float[] LeadTone = [1f, 0.3f, 0.12f, 0.06f, 0.03f];

    public static float[] Compose(Style st)
    {
        const int bars = 8;
        float beat = 60f / st.Bpm;
        float bar = beat * 4;
        // At Menu's 96 BPM a beat is 0.625 s and a bar 2.5 s, giving a 20 s loop.
        var s = new Synth(bars * bar, wrap: true, st.Seed);

        for (int b = 0; b < bars; b++)
        {
            float t0 = b * bar;
            var chord = st.Chords[b % st.Chords.Length];
            var tones = ChordTones(st, chord);

            // Pad or electric piano on the chord.
            foreach (var n in tones)
            {
                // Keys sound on top of the pad, on the downbeat and again halfway through the
                // third beat.
                if (st.ElectricPiano)
                {
                    s.Keys(t0, Synth.Midi(n), st.PadLevel * 1.6f, beat * 1.5f);
                    s.Keys(t0 + beat * 2.5f, Synth.Midi(n), st.PadLevel * 1.1f, beat * 1.2f);
                }
                if (st.PadLevel > 0) s.Pad(t0, bar * 0.95f, Synth.Midi(n), st.PadLevel, 0.25f, 0.4f);
            }

            // Bass: root on the beats, the fifth to lead on.
            int root = tones[0] - 24;
            // Semitones above that low note for the bar's eight half-beats; -1 is a rest.
            int[] bassPattern = st.FourOnFloor ? [0, 0, 7, 0, 0, 0, 7, 12] : [0, -1, 7, -1, 0, -1, 5, 7];
            for (int i = 0; i < 8; i++)
            {
                if (bassPattern[i] < 0) continue;
                s.Bass(t0 + i * beat / 2, Synth.Midi(root + bassPattern[i]), st.BassLevel, beat * 0.42f);
            }

            // Arpeggio up and down the chord.
            if (st.ArpLevel > 0)
            {
                int steps = 4 * st.ArpDivision;
                int[] order = [0, 1, 2, 3, 2, 1];
                for (int i = 0; i < steps; i++)
                {
                    int k = order[i % order.Length];
                    // A triad has no fourth tone, so k = 3 falls back to the lowest one, two
                    // octaves up.
                    int note = k < tones.Length ? tones[k] + 12 : tones[0] + 24;
                    float accent = i % st.ArpDivision == 0 ? 1f : 0.7f;
                    s.Pluck(t0 + i * beat / st.ArpDivision, Synth.Midi(note), st.ArpLevel * accent, 0.12f, PluckTone, 0.5f);
                }
            }

            // Drums.
            for (int q = 0; q < 4; q++)
            {
                float tq = t0 + q * beat;
                if (st.FourOnFloor || q % 2 == 0) s.Kick(tq, 0.3f);
                if (st.Snare && q % 2 == 1) s.Snare(tq, 0.15f);
                if (st.HatLevel > 0)
                {
                    s.Hat(tq + beat / 2, st.HatLevel * 1.2f);
                    s.Hat(tq, st.HatLevel * 0.6f, 0.02f);
                }
            }
        }

        Melody(s, st, bars, beat);
        return s.Warmed(0.72f);
    }

    // A tune in two four-bar phrases; the second answers the first and ends on the root.
    private static void Melody(Synth s, Style st, int bars, float beat)
    {
        // Steps are half-beats, 0 to 7. Each rhythm opens on 0, a strong step, so a bar's first
        // note comes from its own chord.
        int[][] rhythms =
        [
            [0, 2, 3, 4, 6],
            [0, 1, 2, 4, 5, 6],
            [0, 3, 4, 6],
            [0, 2, 4, 5],
        ];
        int degree = 4;
        var phrase = new List<(int Bar, int Step, int Degree)>();
        for (int b = 0; b < 4; b++)
        {
            var rhythm = rhythms[s.RandomInt(rhythms.Length)];
            var chord = st.Chords[b % st.Chords.Length][0];
            foreach (var step in rhythm)
            {
                // Land on chord tones on strong steps, wander by a step otherwise.
                if (step % 4 == 0) degree = chord + new[] { 0, 2, 4 }[s.RandomInt(3)];
                else degree += s.RandomInt(3) - 1;
                // Degree 11 in Major is 12 + 7 = 19 semitones above the tune's root.
                degree = Math.Clamp(degree, 0, 11);
                phrase.Add((b, step, degree));
            }
        }
        for (int half = 0; half < bars / 4; half++)
        {
            for (int i = 0; i < phrase.Count; i++)
            {
                var (b, step, d) = phrase[i];
                bool last = i == phrase.Count - 1;
                // The answer's last two bars sit one degree higher: 6 becomes 7, while 11 stays at
                // the clamp.
                if (half == 1 && b >= 2) d = Math.Clamp(d + (b == 3 && last ? 0 : 1), 0, 11);
                if (half == 1 && last) d = 7;
                int note = st.Root + 12 * st.LeadOctave + ScaleNote(st.Scale, d);
                // Half 1, bar 2, step 6 at 120 BPM: 6 × 2 s + 6 × 0.25 s = 13.5 s.
                float t = (half * 4 + b) * beat * 4 + step * beat / 2;
                float len = last ? beat * 1.5f : beat * 0.45f;
                s.Pluck(t, Synth.Midi(note), st.LeadLevel, 0.25f, LeadTone, len + 0.3f);
            }
        }
    }

    /// <summary>
    /// Stacks every other scale degree, then folds the notes into Root - 2 to Root + 9. Level1's
    /// degree 4 gives 69, 73, 76, which fold and sort to 61, 64, 69.
    /// </summary>
    private static int[] ChordTones(Style st, int[] chord)
    {
        int d = chord[0];
        var tones = new List<int> { st.Root + ScaleNote(st.Scale, d), st.Root + ScaleNote(st.Scale, d + 2), st.Root + ScaleNote(st.Scale, d + 4) };
        // Only the presence of a second entry counts; its value is not read.
        if (chord.Length > 1) tones.Add(st.Root + ScaleNote(st.Scale, d + 6));
        // Keep chords in one register so changes move smoothly.
        for (int i = 0; i < tones.Count; i++) while (tones[i] > st.Root + 9) tones[i] -= 12;
        // Compose takes the first tone as the lowest for the bass, so the order matters.
        tones.Sort();
        return tones.ToArray();
    }

    /// <summary>
    /// Rounds the octave down for negative degrees too, keeping idx inside the scale: in Major, 8
    /// gives 12 + 2 = 14 and -1 gives -12 + 11 = -1.
    /// </summary>
    private static int ScaleNote(int[] scale, int degree)
    {
        int octave = degree >= 0 ? degree / scale.Length : (degree - scale.Length + 1) / scale.Length;
        int idx = degree - octave * scale.Length;
        return octave * 12 + scale[idx];
    }
}
