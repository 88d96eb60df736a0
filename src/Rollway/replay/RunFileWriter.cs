using System.Text;

namespace Rollway.Replay;

/// <summary>Writes a run file (<see cref="RunFileLayout"/>). The same samples, capacity and
/// version always give the same bytes.</summary>
public static class RunFileWriter
{
    /// <summary>Writes <paramref name="samples"/> with the list's own capacity and modification
    /// counter (its adds, clears and removals), as the list's standard writer stores them. Readers
    /// ignore the counter.</summary>
    public static byte[] Write(List<PointInTime> samples) => Write(samples, samples.Capacity, VersionOf(samples));

    /// <summary>
    /// Found by reflection because the list does not expose its counter; null on a runtime without
    /// that field, and VersionOf then falls back to the count.
    /// </summary>
    private static readonly System.Reflection.FieldInfo? VersionField =
        typeof(List<PointInTime>).GetField("_version", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    /// <summary>The list's own modification counter; the sample count where the runtime keeps none by that name.</summary>
    public static int VersionOf(List<PointInTime> samples) =>
        VersionField?.GetValue(samples) is int version ? version : samples.Count;

    /// <exception cref="ArgumentException">A null or non-finite sample, a capacity below the count or
    /// above <see cref="RunFileLayout.MaxCapacity"/>, or a file over <see cref="RunFileLayout.MaxFileBytes"/>.</exception>
    public static byte[] Write(IReadOnlyList<PointInTime> samples, int capacity, int version)
    {
        int count = samples.Count;
        // Keeps the number of empty slots, capacity minus count, from going negative in
        // WriteArray.
        if (capacity < count || capacity > RunFileLayout.MaxCapacity)
            throw new ArgumentException($"Capacity {capacity} does not fit {count} samples (at most {RunFileLayout.MaxCapacity} slots)");
        for (int i = 0; i < count; i++)
        {
            var p = samples[i] ?? throw new ArgumentException($"Sample {i} is missing");
            if (!float.IsFinite(p.position.x) || !float.IsFinite(p.position.y) || !float.IsFinite(p.position.z))
                throw new ArgumentException($"Sample {i} is not a finite position: {p.position}");
        }

        // A starting size only; the stream grows past it. Each sample after the first takes 35
        // bytes: 5 for its array reference, 9 each for the point and vector records, 12 for the
        // floats.
        using var stream = new MemoryStream(256 + 35 * count);
        // The inner block flushes and ends the writer, while leaveOpen keeps the stream open for
        // the Length check below, which would throw on a closed stream.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            WriteHeader(w);
            w.Write(RunFileLayout.BinaryLibrary);
            w.Write(RunFileLayout.LibraryId);
            w.Write(RunFileLayout.LibraryName);
            WriteList(w, count, version);
            WriteArray(w, count, capacity);
            for (int i = 0; i < count; i++) WritePoint(w, samples[i].position, i, count);
            w.Write(RunFileLayout.MessageEnd);
        }
        if (stream.Length > RunFileLayout.MaxFileBytes)
            throw new ArgumentException($"A run of {count} samples takes {stream.Length} bytes, over the {RunFileLayout.MaxFileBytes}-byte limit");
        return stream.ToArray();
    }

    private static void WriteHeader(BinaryWriter w)
    {
        w.Write(RunFileLayout.Header);
        w.Write(RunFileLayout.RootId);
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version
    }

    /// <summary>
    /// Describes the list as a class with three fields: names, then one type per field, then
    /// details of those types, then the values. Each group keeps the same field order, so a change
    /// to one must be made in all.
    /// </summary>
    private static void WriteList(BinaryWriter w, int count, int version)
    {
        w.Write(RunFileLayout.SystemClassWithMembersAndTypes);
        w.Write(RunFileLayout.RootId);
        w.Write(RunFileLayout.ListTypeName);
        w.Write(3);
        w.Write("_items");
        w.Write("_size");
        w.Write("_version");
        w.Write(RunFileLayout.TypeClass);
        w.Write(RunFileLayout.TypePrimitive);
        w.Write(RunFileLayout.TypePrimitive);
        w.Write(RunFileLayout.PointArrayTypeName);
        w.Write(RunFileLayout.LibraryId);
        w.Write(RunFileLayout.PrimitiveInt32);
        w.Write(RunFileLayout.PrimitiveInt32);
        // Points ahead to the array record, which WriteArray writes next under the same id.
        w.Write(RunFileLayout.MemberReference);
        w.Write(RunFileLayout.ArrayId);
        w.Write(count);
        w.Write(version);
    }

    private static void WriteArray(BinaryWriter w, int count, int capacity)
    {
        w.Write(RunFileLayout.BinaryArray);
        w.Write(RunFileLayout.ArrayId);
        w.Write((byte)0); // single-dimensional
        w.Write(1);       // rank
        w.Write(capacity);
        w.Write(RunFileLayout.TypeClass);
        w.Write(RunFileLayout.PointTypeName);
        w.Write(RunFileLayout.LibraryId);
        for (int i = 0; i < count; i++)
        {
            w.Write(RunFileLayout.MemberReference);
            w.Write(RunFileLayout.FirstPointId + i);
        }
        // Unused slots are stored as one run of nulls. With 5 samples, capacity 8 leaves 3 nulls,
        // which fit a one-byte count; capacity 300 leaves 295, which needs the four-byte count. A
        // full array writes nothing here.
        int nulls = capacity - count;
        if (nulls == 1) w.Write(RunFileLayout.ObjectNull);
        else if (nulls > 1 && nulls < 256)
        {
            w.Write(RunFileLayout.ObjectNullMultiple256);
            w.Write((byte)nulls);
        }
        else if (nulls >= 256)
        {
            w.Write(RunFileLayout.ObjectNullMultiple);
            w.Write(nulls);
        }
    }

    /// <summary>
    /// Only index 0 spells out both classes; later samples cite its ids, so it has to be written
    /// first. The count must be the same in each call, since vector ids are derived from it.
    /// </summary>
    private static void WritePoint(BinaryWriter w, SerializableVector3 v, int index, int count)
    {
        int id = RunFileLayout.FirstPointId + index;
        int vectorId = RunFileLayout.VectorId(index, count);
        if (index == 0)
        {
            w.Write(RunFileLayout.ClassWithMembersAndTypes);
            w.Write(id);
            w.Write(RunFileLayout.PointTypeName);
            w.Write(1);
            w.Write("position");
            w.Write(RunFileLayout.TypeClass);
            w.Write(RunFileLayout.VectorTypeName);
            w.Write(RunFileLayout.LibraryId);
            // The id above belongs to the type of the position field, this one to the point class
            // itself.
            w.Write(RunFileLayout.LibraryId);

            w.Write(RunFileLayout.ClassWithMembersAndTypes);
            w.Write(vectorId);
            w.Write(RunFileLayout.VectorTypeName);
            w.Write(3);
            w.Write("x");
            w.Write("y");
            w.Write("z");
            w.Write(RunFileLayout.TypePrimitive);
            w.Write(RunFileLayout.TypePrimitive);
            w.Write(RunFileLayout.TypePrimitive);
            w.Write(RunFileLayout.PrimitiveSingle);
            w.Write(RunFileLayout.PrimitiveSingle);
            w.Write(RunFileLayout.PrimitiveSingle);
            w.Write(RunFileLayout.LibraryId);
        }
        else
        {
            w.Write(RunFileLayout.ClassWithId);
            w.Write(id);
            w.Write(RunFileLayout.FirstPointId);
            w.Write(RunFileLayout.ClassWithId);
            w.Write(vectorId);
            w.Write(RunFileLayout.VectorId(0, count));
        }
        w.Write(v.x);
        w.Write(v.y);
        w.Write(v.z);
    }
}
