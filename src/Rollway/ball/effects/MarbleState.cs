using Rollway.Engine;

namespace Rollway.Ball.Effects;

/// <summary>What the marble's effects read of it: whether it is still there, in the air, and how fast the cameras' target moves.</summary>
public static class MarbleState
{
    /// <summary>The marble itself when set, else the level's; null once a kill volume took it away.</summary>
    public static BaseBallController? Of(BaseBallController? set) =>
        set is not null ? set.Alive() : BallController.Instance;

    /// <summary>The speed the effects go by: the cameras' target's, or the marble's own body when there is no target.</summary>
    public static float Speed(BaseBallController marble)
    {
        if (SetCamTergetPos.Instance is { } target && target.target == marble) return target.velocity.Length();
        return marble.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f;
    }
}
