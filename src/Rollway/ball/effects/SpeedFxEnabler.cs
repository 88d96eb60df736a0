using Rollway.Engine;

namespace Rollway.Ball.Effects;

/// <summary>Speed lines streaming past the camera while the marble is faster than <see cref="enableSpeed"/>.</summary>
public sealed class SpeedFxEnabler : Behaviour
{
    public GameObject? speedFX;
    /// <summary>Metres per second above which the lines show: a little under the marble's cruising speed, so they run while it rolls freely and drop out when a knock or the finish slows it.</summary>
    public float enableSpeed = 18f;
    public bool isFxEnabled;
    /// <summary>The marble read; the level's when not set.</summary>
    public BaseBallController? ballController;

    private bool _idle;

    protected override void OnStarted() => Show(false);

    protected override void OnLateFrame()
    {
        if (_idle) return;
        var marble = MarbleState.Of(ballController);
        if (marble is null)
        {
            // The cameras' target keeps the last speed it saw; without a marble there is nothing fast.
            Show(false);
            _idle = true;
            return;
        }
        float s = MarbleState.Speed(marble);
        if (s > enableSpeed && !isFxEnabled) Show(true);
        else if (s < enableSpeed && isFxEnabled) Show(false);
    }

    private void Show(bool on)
    {
        isFxEnabled = on;
        speedFX.Alive()?.SetActive(on);
    }
}
