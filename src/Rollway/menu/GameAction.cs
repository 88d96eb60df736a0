namespace Rollway.Menu;

/// <summary>What a key can be bound to in a run. Steering has two keys each way (letters and arrows).</summary>
public enum GameAction
{
    SteerLeft,
    SteerLeftAlt,
    SteerRight,
    SteerRightAlt,
    Camera,
    Pause,
}
