/*
 * Turns the bytes of a stored run into a list of samples, or into a reason for refusing them.
 * TryRead bounds the size, lets NrbfDecoder parse the stream, has ReadGraph check structure and
 * values, then writes the result again with RunFileWriter and compares the bytes. A failed check
 * returns through Refuse, which sets the error text and yields false. Nothing is kept between
 * calls, and the names and limits in RunFileLayout must agree with what the writer emits, or good
 * files are refused.
 */
using System.Formats.Nrbf;

namespace Rollway.Replay;

/// <summary>
/// Reads run files without instantiating anything the file names: the stream is decoded into
/// plain records, checked against the one graph a run file may hold (<see cref="RunFileLayout"/>),
/// and only then turned into samples. Run files come from other players too, so anything else
/// (cut short, too big, other records, names or counts, non-finite positions, trailing bytes) is
/// refused with a reason instead of thrown.
/// </summary>
public static class RunFileReader
{
    /// <summary>
    /// Stored names, compared in this order: the same members in another order are refused.
    /// </summary>
    private static readonly string[] ListMembers = ["_items", "_size", "_version"];
    private static readonly string[] PointMembers = ["position"];
    private static readonly string[] VectorMembers = ["x", "y", "z"];

    /// <summary>
    /// On false, samples is an empty list and error holds the reason; on true, error is empty.
    /// </summary>
    public static bool TryRead(byte[]? bytes, out List<PointInTime> samples, out string error)
    {
        samples = [];
        if (bytes is null || bytes.Length == 0) return Refuse("the file is empty", out error);
        // Checked before decoding, so the size limit also bounds the parser's work.
        if (bytes.Length > RunFileLayout.MaxFileBytes)
            return Refuse($"the file has {bytes.Length} bytes, more than the {RunFileLayout.MaxFileBytes} a run may take", out error);
        try
        {
            var root = NrbfDecoder.Decode(new MemoryStream(bytes, writable: false), out var records, leaveOpen: false);
            // Capacity and version are handed back because the rewrite needs them: 5 samples
            // stored in 8 slots match only if written with 8 slots again.
            if (!ReadGraph(root, records.Count, out var read, out var capacity, out var version, out error)) return false;
            // Same samples written back must give the very same bytes: this rules out reordered or
            // renumbered records, other member types and anything after the end record.
            if (!RunFileWriter.Write(read, capacity, version).AsSpan().SequenceEqual(bytes))
                return Refuse("the records are not laid out as a run file", out error);
            // Assigned only after both checks, so a partly filled list from ReadGraph never
            // reaches the caller.
            samples = read;
            return true;
        }
        catch (Exception e)
        {
            // Also catches the record getters in ReadGraph, which throw when a member has another
            // type.
            return Refuse($"the stream is damaged ({e.Message})", out error);
        }
    }

    private static bool ReadGraph(SerializationRecord root, int recordCount, out List<PointInTime> samples,
        out int capacity, out int version, out string error)
    {
        samples = [];
        capacity = version = 0;
        if (root is not ClassRecord list || root.RecordType != SerializationRecordType.SystemClassWithMembersAndTypes
            || list.TypeName.FullName != RunFileLayout.ListTypeName)
            return Refuse($"the root is {Describe(root)}, not a list of samples", out error);
        if (!list.MemberNames.SequenceEqual(ListMembers))
            return Refuse($"the list has members {string.Join(", ", list.MemberNames)}", out error);

        int count = list.GetInt32("_size");
        version = list.GetInt32("_version");
        if (list.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items
            || items.RecordType != SerializationRecordType.BinaryArray || !IsOurs(items, RunFileLayout.PointArrayTypeName))
            return Refuse("the list's items are not an array of samples", out error);
        capacity = items.Length;
        // Must precede GetArray and the list allocation, since a few bytes can claim a long run of
        // empty slots.
        if (capacity > RunFileLayout.MaxCapacity)
            return Refuse($"the list has {capacity} slots, more than {RunFileLayout.MaxCapacity}", out error);
        if (count < 0 || count > capacity)
            return Refuse($"the list claims {count} samples in {capacity} slots", out error);
        // Library, list and item array make 3, and each sample adds itself and its position: 5
        // samples give 13. The count is already bounded, so this cannot overflow.
        if (recordCount != 3 + 2 * count)
            return Refuse($"the file holds {recordCount} records, a run of {count} samples has {3 + 2 * count}", out error);

        var slots = items.GetArray();
        samples = new List<PointInTime>(capacity);
        for (int i = 0; i < capacity; i++)
        {
            var slot = slots[i];
            if (i >= count)
            {
                if (slot is not null) return Refuse($"slot {i} is past the sample count but not empty", out error);
                continue;
            }
            if (slot is not ClassRecord point || !IsOurs(point, RunFileLayout.PointTypeName) || !point.MemberNames.SequenceEqual(PointMembers))
                return Refuse($"slot {i} holds {Describe(slot)}, not a sample", out error);
            if (point.GetClassRecord("position") is not { } pos || !IsOurs(pos, RunFileLayout.VectorTypeName) || !pos.MemberNames.SequenceEqual(VectorMembers))
                return Refuse($"sample {i} has no position", out error);
            var v = new SerializableVector3(pos.GetSingle("x"), pos.GetSingle("y"), pos.GetSingle("z"));
            if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
                return Refuse($"sample {i} is not a finite position", out error);
            samples.Add(new PointInTime(v));
        }
        error = "";
        return true;
    }

    /// <summary>
    /// A type without an assembly name compares as null and fails.
    /// </summary>
    private static bool IsOurs(SerializationRecord r, string typeName) =>
        r.TypeName.FullName == typeName && r.TypeName.AssemblyName?.FullName == RunFileLayout.LibraryName;

    private static string Describe(SerializationRecord? r) => r is null ? "nothing" : $"{r.RecordType} '{r.TypeName.FullName}'";

    /// <summary>
    /// Returns false so that callers can refuse in one statement; their other out parameters must
    /// be set beforehand.
    /// </summary>
    private static bool Refuse(string reason, out string error)
    {
        error = "Run file refused: " + reason;
        return false;
    }
}
