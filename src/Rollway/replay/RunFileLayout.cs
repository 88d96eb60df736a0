namespace Rollway.Replay;

/// <summary>
/// The fixed shape of a run file: a binary object-graph stream holding one
/// <c>List&lt;PointInTime&gt;</c>. Records in order: header (root 1), library 2 (this game's
/// assembly), the list (object 1: <c>_items</c>, <c>_size</c>, <c>_version</c>), the item array
/// (object 3, length = the list's capacity), then one sample object per item (ids 4, 5, ...), each
/// carrying its position inline as a value record with a negative id, and the end record.
/// The first sample and the first position describe their class; the others refer back to them.
/// Names here are stored data: they never follow renames in code.
/// </summary>
internal static class RunFileLayout
{
    public const string LibraryName = "Rollway, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string PointTypeName = "Rollway.Replay.PointInTime";
    public const string VectorTypeName = "Rollway.Replay.SerializableVector3";
    public const string PointArrayTypeName = PointTypeName + "[]";
    public const string ListTypeName = "System.Collections.Generic.List`1[[" + PointTypeName + ", " + LibraryName + "]]";

    public const int RootId = 1;
    public const int LibraryId = 2;
    public const int ArrayId = 3;
    public const int FirstPointId = 4;

    /// <summary>The upload limit of a run file; nothing larger is written or read.</summary>
    public const int MaxFileBytes = 200_000;

    /// <summary>Largest item array accepted. A list grown by adding holds at most this many slots for
    /// the samples that fit in <see cref="MaxFileBytes"/>.</summary>
    public const int MaxCapacity = 8192;

    // Record kinds of the stream.
    public const byte Header = 0;
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryLibrary = 12;
    public const byte BinaryArray = 7;
    public const byte MemberReference = 9;
    public const byte MessageEnd = 11;
    public const byte ObjectNull = 10;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;

    // Member type kinds and primitive kinds.
    public const byte TypePrimitive = 0;
    public const byte TypeClass = 4;
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSingle = 11;

    /// <summary>Id of the inline position value of sample <paramref name="index"/> among <paramref name="count"/>:
    /// values take the ids after the samples', negated since nothing refers to them.</summary>
    public static int VectorId(int index, int count) => -(FirstPointId + count + index);
}
