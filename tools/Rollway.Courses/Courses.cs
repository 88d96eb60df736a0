namespace Rollway.Courses;

/// <summary>The hand-laid courses. Each has one idea; the numbers are metres of road at ~20 m/s.</summary>
internal static class Courses
{
    public static readonly Dictionary<string, Action<TrackWriter>> Handmade = new()
    {
        // Wide road, long sweeping bends with kerbs: learn to steer.
        ["Level1"] = t => t
            .Style(14, "grass", kerb: 0.7f)
            .Straight(60).Turn(60, 70).Straight(40).Turn(-90, 60).Straight(50)
            .Turn(70, 80).Straight(60).Turn(-60, 70).Straight(40).Turn(45, 90).Straight(60)
            .Turn(-50, 80).Straight(40)
            .Finish(),

        // S-bends and a narrow wooden bridge over the stream.
        ["Level2"] = t => t
            .Style(12, "grass", kerb: 0.7f)
            .Straight(50).Esses(4, 50, 45).Straight(30)
            .Style(6, "wood").Straight(70)
            .Style(12, "grass", kerb: 0.7f).Turn(80, 60).Esses(3, 45, 50).Straight(30)
            .Style(6, "wood").Straight(60)
            .Style(12, "grass").Turn(-60, 60).Straight(50)
            .Finish(),

        // Ramps and jumps: kickers throw the marble over open gaps. The first bend has no kerbs:
        // a marble left to roll goes off there.
        ["Level3"] = t => t
            .Style(12, "dirt", kerb: 0.6f)
            .Straight(60, -4).Kicker().Gap(10, 1).Straight(50)
            .Style(12, "dirt").Turn(45, 70).Style(12, "dirt", kerb: 0.6f)
            .Straight(30, -3).Kicker().Gap(12, 1.5f).Straight(40).Turn(-70, 60).Straight(40, -4)
            .Kicker(10, 2f).Gap(14, 2).Straight(50).Turn(50, 60).Straight(90)
            .Finish(),

        // Narrow bridges and gaps high above the forest floor.
        ["Level4"] = t => t
            .Style(10, "stone", kerb: 0.6f)
            .Straight(50).Style(5, "wood").Straight(50).Style(10, "stone").Turn(50, 60)
            .Straight(20).Kicker().Gap(9, 0.5f).Style(5, "wood").Straight(40)
            .Style(10, "stone").Turn(-80, 55).Style(4.5f, "wood").Straight(60)
            .Style(10, "stone").Turn(60, 60).Straight(70).Kicker().Gap(10, 1).Straight(90)
            .Finish(),

        // Drops to lower tiers: the road steps down the hillside; its first bend is open.
        ["Level5"] = t => t
            .Style(12, "grass", kerb: 0.6f)
            .Straight(50).Gap(2, 4).Straight(50)
            .Style(12, "grass").Turn(60, 65).Style(12, "grass", kerb: 0.6f).Straight(30).Gap(2, 5).Straight(50)
            .Turn(-70, 60).Straight(40, -3).Gap(2, 4).Straight(40).Esses(3, 40, 55).Straight(30)
            .Gap(2, 5).Straight(50).Turn(45, 70).Straight(30)
            .Finish(),

        // Chicanes and scorched lanes: pick the safe side.
        ["Level6"] = t => t
            .Style(12, "stone", kerb: 0.6f)
            .Straight(40).Esses(5, 60, 40).Straight(20).Lanes(24, "LRLR").Straight(30)
            .Turn(70, 55).Esses(4, 55, 40).Straight(20).Lanes(22, "RLRLR").Straight(30)
            .Turn(-60, 60).Straight(30)
            .Finish(),

        // Night spiral down past the pumpkins; the second bend has no kerbs.
        ["Level17"] = t => t
            .Style(12, "night", kerb: 0.7f)
            .Straight(40).Turn(120, 45, -6).Straight(30, -2)
            .Style(12, "night").Turn(-120, 45, -6).Style(12, "night", kerb: 0.7f).Straight(30)
            .Turn(150, 50, -8).Straight(20).Kicker().Gap(10, 1).Straight(40).Turn(-90, 55, -4)
            .Straight(40)
            .Finish(),

        // Haunted chicanes with glowing hazards and a jump over the crypt.
        ["Level18"] = t => t
            .Style(11, "night", kerb: 0.6f)
            .Straight(40).Esses(4, 55, 42).Lanes(22, "LRL").Straight(30).Turn(80, 55)
            .Straight(20).Kicker(10, 2).Gap(13, 1.5f).Straight(40).Esses(3, 50, 45)
            .Style(5, "bone").Straight(50).Style(11, "night").Lanes(22, "RLR").Straight(30)
            .Finish(),
    };

    /// <summary>A course for every other level, laid from the same pieces with a seed and a difficulty.</summary>
    public static Action<TrackWriter> Generated(int number, bool halloween)
    {
        return t =>
        {
            var rng = new Random(number * 7919);
            float difficulty = Math.Clamp((halloween ? number - 16 : number) / 16f, 0f, 1f);
            string road = halloween ? "night" : (number % 3 == 0 ? "stone" : number % 3 == 1 ? "grass" : "dirt");
            float width = 12 - 3 * difficulty;
            t.Style(width, road, kerb: difficulty < 0.5f ? 0.6f : 0f).Straight(40);
            float laid = 40;
            int sign = rng.Next(2) == 0 ? 1 : -1;
            while (laid < 650 + 200 * difficulty)
            {
                switch (rng.Next(7))
                {
                    case 0:
                        t.Turn(sign * (40 + rng.Next(50)), 50 + rng.Next(30));
                        sign = -sign; laid += 70;
                        break;
                    case 1:
                        t.Esses(3 + rng.Next(3), 40 + rng.Next(20), 40 + rng.Next(15));
                        laid += 140;
                        break;
                    case 2:
                        t.Straight(20).Kicker().Gap(8 + rng.Next(5), 1).Straight(30);
                        laid += 70;
                        break;
                    case 3:
                        t.Style(Math.Max(4.5f, width - 6), halloween ? "bone" : "wood").Straight(30 + rng.Next(30))
                         .Style(width, road);
                        laid += 50;
                        break;
                    case 4:
                        t.Straight(30).Gap(2, 3 + rng.Next(3)).Straight(40);
                        laid += 70;
                        break;
                    case 5:
                        t.Lanes(22, rng.Next(2) == 0 ? "LRL" : "RLR").Straight(20);
                        laid += 90;
                        break;
                    default:
                        t.Straight(40 + rng.Next(30), -rng.Next(5));
                        laid += 50;
                        break;
                }
            }
            t.Straight(20).Finish();
        };
    }
}
