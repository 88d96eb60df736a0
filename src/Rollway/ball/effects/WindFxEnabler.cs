using Rollway.Engine;

namespace Rollway.Ball.Effects;

/// <summary>Wind rushing round the marble while it flies; gone as soon as it is back on the ground.</summary>
public sealed class WindFxEnabler : Behaviour
{
    public GameObject? windFX;
    /// <summary>The airborne state last seen.</summary>
    public bool switchFx;
    /// <summary>The marble read; the level's when not set.</summary>
    public BaseBallController? ballController;

    private bool _idle;

    protected override void OnStarted() => windFX.Alive()?.SetActive(false);

    protected override void OnFrame()
    {
        if (_idle) return;
        var marble = MarbleState.Of(ballController);
        if (marble is null)
        {
            windFX.Alive()?.SetActive(false);
            _idle = true;
            return;
        }
        if (marble.inAir == switchFx) return;
        switchFx = marble.inAir;
        windFX.Alive()?.SetActive(switchFx);
    }
}
