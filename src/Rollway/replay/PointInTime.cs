using System.Numerics;

namespace Rollway.Replay;

/// <summary>One sample of a run: where the marble was at a sampling step. A run file is the list of these.</summary>
public sealed class PointInTime
{
    public SerializableVector3 position;

    public PointInTime(Vector3 position) => this.position = position;

    public PointInTime(SerializableVector3 position) => this.position = position;
}
