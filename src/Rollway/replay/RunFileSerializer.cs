using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>Stores a run's samples in the save store as a run file, one file per level id
/// (the level's own run) or under "temp/" + level id (a downloaded run).</summary>
public sealed class RunFileSerializer : ISaveSerializer<List<PointInTime>>
{
    public static readonly RunFileSerializer Instance = new();

    public byte[] Serialize(List<PointInTime> value) => RunFileWriter.Write(value);

    public List<PointInTime> Deserialize(byte[] bytes) =>
        RunFileReader.TryRead(bytes, out var samples, out var error) ? samples : throw new InvalidDataException(error);
}
