/*
 * Pins the byte layout of run files by checking RunFileWriter and RunFileReader against each
 * other, against a committed file and against damaged input. The good cases write a list, read it
 * back and compare bytes, counts or exact values. The bad cases come from Malformed, which cuts,
 * pads or patches a valid file or builds a small stream by hand, and one theory checks that the
 * reader refuses them. The patch helpers find their place by byte patterns that depend on the
 * writer's record order and object ids, so a layout change in the writer means changing those
 * patterns too.
 */
using System.Numerics;
using System.Text;
using Rollway.Replay;

namespace Rollway.Tests.Replay;

public class RunFileTests
{
    /// <summary>
    /// Resolved from the test's output folder, so the build has to copy the fixture there.
    /// </summary>
    private static readonly string FixturePath = Path.Combine(AppContext.BaseDirectory, "replay", "fixtures", "five-samples.run");

    // The positions stored in the committed fixture: sample i is (i, 0.5 i, -2 i).
    // Five adds to a list made for five.
    private static List<PointInTime> FixtureSamples()
    {
        var list = new List<PointInTime>(5);
        for (int i = 0; i < 5; i++) list.Add(new PointInTime(new Vector3(i, 0.5f * i, -2f * i)));
        return list;
    }

    // Five samples in eight slots, as a list grown by adding holds them.
    private static byte[] ValidFile() => RunFileWriter.Write(ReplayWorld.Line(5), 8, 5);

    /// <summary>
    /// Passes the reader's own reason as the assertion message, so a refused file shows why it was
    /// refused.
    /// </summary>
    private static List<PointInTime> Read(byte[] bytes)
    {
        Assert.True(RunFileReader.TryRead(bytes, out var samples, out var error), error);
        return samples;
    }

    [Theory]
    [InlineData(1, 1)]      // full array, no empty slots
    [InlineData(3, 4)]      // one empty slot
    [InlineData(2, 257)]    // 255 empty slots, the largest short run of empties
    [InlineData(10, 266)]   // 256 empty slots, the long form
    [InlineData(3000, 4096)]
    [InlineData(0, 0)]
    public void Writing_what_was_read_gives_the_same_bytes(int count, int capacity)
    {
        var samples = ReplayWorld.Line(count, 0.37f);
        var first = RunFileWriter.Write(samples, capacity, count);
        var read = Read(first);
        Assert.Equal(capacity, read.Capacity);
        // Writing the list alone takes slots and counter from the list itself, so the bytes match
        // only if the reader rebuilt both: for (3, 4) a list of capacity 4 whose counter is 3.
        Assert.Equal(first, RunFileWriter.Write(read));
    }

    [Fact]
    public void Float_bits_survive_exactly()
    {
        // Values that a detour through text or double arithmetic could change: negative zero,
        // subnormals and both ends of the range. All are finite, because the writer refuses NaN.
        float[] odd = [-0f, float.Epsilon, float.MaxValue, float.MinValue, 1e-40f, 0.1f, -123.456f, 16777217f];
        var samples = odd.Select(f => new PointInTime(new SerializableVector3(f, -f, f / 3f))).ToList();
        var read = Read(RunFileWriter.Write(samples));
        Assert.Equal(samples.Count, read.Count);
        for (int i = 0; i < samples.Count; i++)
        {
            // Bits are compared because -0f == 0f is true, so plain equality would miss a lost
            // sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(samples[i].position.x), BitConverter.SingleToInt32Bits(read[i].position.x));
            Assert.Equal(BitConverter.SingleToInt32Bits(samples[i].position.y), BitConverter.SingleToInt32Bits(read[i].position.y));
            Assert.Equal(BitConverter.SingleToInt32Bits(samples[i].position.z), BitConverter.SingleToInt32Bits(read[i].position.z));
        }
    }

    [Fact]
    public void The_committed_fixture_keeps_its_layout()
    {
        // Five slots and a modification counter of five.
        var expected = FixtureSamples();
        var bytes = File.ReadAllBytes(FixturePath);
        // The fixture is checked in both directions: the writer must reproduce its bytes, and the
        // reader must get the same positions from them. A change made alike in writer and reader
        // passes the round trips but fails here.
        Assert.Equal(bytes, RunFileWriter.Write(expected));
        var read = Read(bytes);
        Assert.Equal(expected.Select(p => (Vector3)p.position), read.Select(p => (Vector3)p.position));
    }

    [Fact]
    public void The_stored_counter_is_the_lists_own_count_of_adds_clears_and_removals()
    {
        // Regression: the counter was written as the sample count whatever the list went through.
        var samples = new List<PointInTime>();
        for (int i = 0; i < 4; i++) samples.Add(new PointInTime(new SerializableVector3(i, 0, 0)));
        samples.Clear();
        for (int i = 0; i < 4; i++) samples.Add(new PointInTime(new SerializableVector3(0, i, 0)));
        samples.RemoveAt(3);
        // Four adds, one clear, four adds and one removal make 10, while only 3 samples remain; a
        // counter taken from the sample count would be 3.
        int expected = 4 + 1 + 4 + 1;
        Assert.Equal(expected, RunFileWriter.VersionOf(samples));
        var bytes = RunFileWriter.Write(samples);
        // The short form must equal the long form given the list's real capacity and the counter
        // 10.
        Assert.Equal(RunFileWriter.Write(samples, samples.Capacity, expected), bytes);
        Assert.Equal(3, Read(bytes).Count); // readers ignore it
    }

    [Fact]
    public void A_file_from_an_older_list_with_another_counter_is_read()
    {
        var samples = ReplayWorld.Line(4);
        // Four samples with a counter of 97, a value that four adds could not give.
        Assert.Equal(4, Read(RunFileWriter.Write(samples, 4, 97)).Count);
    }

    [Fact]
    public void The_writer_refuses_what_no_reader_would_take()
    {
        // Three separate limits: a position that is not finite, more samples (3) than slots (2),
        // and a run of 6000 samples, which is too long.
        Assert.Throws<ArgumentException>(() => RunFileWriter.Write([new PointInTime(new Vector3(float.NaN, 0, 0))]));
        Assert.Throws<ArgumentException>(() => RunFileWriter.Write(ReplayWorld.Line(3), 2, 3));
        Assert.Throws<ArgumentException>(() => RunFileWriter.Write(ReplayWorld.Line(6000)));
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        // Five samples in eight slots leave room between the limits: a count of 6 exceeds the
        // samples but still fits the slots, while 9 exceeds both.
        var valid = ValidFile();
        // The text is the case's label and becomes the assertion message. Cuts and additions
        // change the length of the file; the name and value patches keep it, so the rest of the
        // stream stays aligned and only the patched item is wrong.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "header only", valid[..17] },
            { "cut in the list record", valid[..60] },
            { "cut in the samples", valid[..(valid.Length / 2)] },
            { "end record missing", valid[..^1] },
            { "a byte after the end", [.. valid, 0] },
            { "oversized", [.. valid, .. new byte[200_001 - valid.Length]] },
            { "not a stream at all", Encoding.UTF8.GetBytes("{\"samples\":[]}") },
            { "root is a text", TextRoot() },
            { "root is an array of floats", FloatArrayRoot() },
            { "other list type", Replace(valid, "List`1", "Lisx`1") },
            { "other item type in the list's name", Replace(valid, "Rollway.Replay.PointInTime", "Rollway.Replay.PointInTimX") },
            { "other array item type", Replace(valid, "Rollway.Replay.PointInTime", "Rollway.Replay.PointInTimX", occurrence: 2) },
            { "other sample type", Replace(valid, "Rollway.Replay.PointInTime", "Rollway.Replay.PointInTimX", occurrence: 3) },
            { "other position type", Replace(valid, "Rollway.Replay.SerializableVector3", "Rollway.Replay.SerializableVector4") },
            { "other library", Replace(valid, "Rollway, Version=1.0.0.0", "Rollwax, Version=1.0.0.0", occurrence: 0) },
            { "other list member", Replace(valid, "_size", "_sizf") },
            { "other sample member", Replace(valid, "position", "positiom") },
            { "other position member", ReplaceMemberX(valid) },
            { "positions as doubles", PositionsAsDoubles(valid) },
            { "count above the samples", PatchSize(valid, 6) },
            { "count below the samples", PatchSize(valid, 4) },
            { "count above the slots", PatchSize(valid, 9) },
            { "negative count", PatchSize(valid, -1) },
            { "huge declared slots", HugeCapacity() },
            { "two slots share a sample", SharedSlot(valid) },
            { "a NaN position", PatchFirstFloat(valid, float.NaN) },
            { "an infinite position", PatchFirstFloat(valid, float.NegativeInfinity) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_run_files_are_refused_with_a_reason(string what, byte[] bytes)
    {
        // A refusal has to give an empty list, not null, along with a reason.
        Assert.False(RunFileReader.TryRead(bytes, out var samples, out var error), what);
        Assert.Empty(samples);
        Assert.StartsWith("Run file refused: ", error);
        // The serializer reports the same refusal as an exception, since its signature has no room
        // for an error text.
        Assert.Throws<InvalidDataException>(() => RunFileSerializer.Instance.Deserialize(bytes));
    }

    // ---- building damaged files ---------------------------------------------------------

    // Replaces every occurrence of a name, or only the given one (counting from 0).
    private static byte[] Replace(byte[] bytes, string from, string to, int occurrence = -1)
    {
        // Names are stored with their length in front, so a replacement of another length would
        // break the framing and the file would be refused for the wrong reason.
        Assert.Equal(from.Length, to.Length);
        // Latin-1 maps each byte to one character and back, so binary data survives the trip
        // through a string and character positions equal byte positions.
        var text = Encoding.Latin1.GetString(bytes);
        Assert.Contains(from, text);
        if (occurrence < 0) return Encoding.Latin1.GetBytes(text.Replace(from, to));
        int at = -1;
        // Each pass searches from one past the last hit, starting at 0; occurrence 2 therefore
        // makes three passes and stops at the third match. Too few matches fail the test instead
        // of patching nothing.
        for (int i = 0; i <= occurrence; i++) Assert.True((at = text.IndexOf(from, at + 1, StringComparison.Ordinal)) >= 0);
        return Encoding.Latin1.GetBytes(text[..at] + to + text[(at + from.Length)..]);
    }

    private static int IndexOf(byte[] bytes, byte[] pattern, int from = 0)
    {
        int at = bytes.AsSpan(from).IndexOf(pattern);
        // A pattern that is gone fails here, before a helper can patch an unrelated byte. The hit
        // is relative to the slice, so the start is added back.
        Assert.True(at >= 0);
        return from + at;
    }

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    // The list's values follow its member types: a reference to the array (9, id 3), then _size.
    private static byte[] PatchSize(byte[] valid, int size)
    {
        var bytes = (byte[])valid.Clone();
        // The reference takes five bytes, one for the record kind and four for the id, so the
        // count starts right after it.
        int at = IndexOf(bytes, [9, 3, 0, 0, 0]) + 5;
        BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), size);
        return bytes;
    }

    // The member names "x", "y", "z" are stored as length-prefixed texts in a row.
    private static byte[] ReplaceMemberX(byte[] valid)
    {
        var bytes = (byte[])valid.Clone();
        int at = IndexOf(bytes, [1, (byte)'x', 1, (byte)'y', 1, (byte)'z']);
        // Only the letter after the first length byte changes; the length of 1 still holds.
        bytes[at + 1] = (byte)'w';
        return bytes;
    }

    // The three member kinds of the position (primitive 0, 0, 0) are followed by their primitive types (single 11).
    private static byte[] PositionsAsDoubles(byte[] valid)
    {
        var bytes = (byte[])valid.Clone();
        int at = IndexOf(bytes, [0, 0, 0, 11, 11, 11]);
        // 6 is the code for double. Only the declaration changes; the stored values remain
        // four-byte singles.
        bytes[at + 3] = bytes[at + 4] = bytes[at + 5] = 6;
        return bytes;
    }

    private static byte[] PatchFirstFloat(byte[] valid, float value)
    {
        // The first sample's position values come right after its class description's library id.
        var bytes = (byte[])valid.Clone();
        // Skips the six matched bytes and the four-byte library id, which lands on x of the first
        // sample.
        int at = IndexOf(bytes, [0, 0, 0, 11, 11, 11]) + 6 + 4;
        BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), value);
        return bytes;
    }

    // The array's second slot refers to the first sample instead of the second.
    private static byte[] SharedSlot(byte[] valid)
    {
        var bytes = (byte[])valid.Clone();
        // The samples' ids begin at 4, so the reference to 5 is the second slot; pointing it at 4
        // leaves sample 5 in the file with no slot referring to it.
        int at = IndexOf(bytes, [9, 5, 0, 0, 0]);
        bytes[at + 1] = 4;
        return bytes;
    }

    private static void Header(BinaryWriter w)
    {
        // One byte and four 32-bit integers make the 17 bytes that the "header only" case keeps.
        // The first integer names object 1 as the root, so the hand-built roots must use id 1.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
    }

    private static byte[] TextRoot()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            Header(w);
            // A well-formed text record with id 1, then the end record: the stream itself is valid
            // and only the kind of root is wrong.
            w.Write((byte)6); w.Write(1); w.Write("hello");
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    private static byte[] FloatArrayRoot()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            Header(w);
            // Record kind, id 1, length 3 and item type single, followed by the three values.
            w.Write((byte)15); w.Write(1); w.Write(3); w.Write((byte)11);
            w.Write(1f); w.Write(2f); w.Write(3f);
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    // An empty list that declares a billion slots, all filled by one short "that many nulls" record.
    private static byte[] HugeCapacity()
    {
        // 300 empty slots are more than the short form can count (255), so the writer uses the
        // long record, whose four-byte count can be patched to a billion.
        var bytes = RunFileWriter.Write([], 300, 0);
        int array = IndexOf(bytes, [7, 3, 0, 0, 0]);
        // Past the matched record kind and id (5 bytes), the array kind (1) and the number of
        // dimensions (4).
        int lengthAt = array + 5 + 1 + 4;
        BitConverter.TryWriteBytes(bytes.AsSpan(lengthAt, 4), 1 << 30);
        // The search starts at the patched length, so a 14 earlier in the file cannot match. Both
        // numbers must agree, or the file would be refused for the mismatch and not for its size.
        int nullsAt = IndexOf(bytes, [14], lengthAt) + 1;
        BitConverter.TryWriteBytes(bytes.AsSpan(nullsAt, 4), 1 << 30);
        return bytes;
    }
}
