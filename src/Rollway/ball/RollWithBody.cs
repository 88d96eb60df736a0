using Rollway.Engine;

namespace Rollway.Ball;

/// <summary>Turns a skin with the rolling physics sphere, while the holder it sits in keeps facing the way of travel.</summary>
public sealed class RollWithBody : Behaviour
{
    public Transform? body;

    protected override void OnLateFrame()
    {
        if (body is not null && body) Transform.Rotation = body.Rotation;
    }
}
