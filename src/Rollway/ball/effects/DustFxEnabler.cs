using Rollway.Engine;

namespace Rollway.Ball.Effects;

/// <summary>
/// Dust kicked up behind the rolling marble, as thick as it is fast: it stops while the marble flies
/// (the puffs already out drift on) and comes back with a landing burst when it touches down.
/// </summary>
public sealed class DustFxEnabler : Behaviour
{
    /// <summary>The marble read; the level's when not set.</summary>
    public BaseBallController? ballController;
    public ParticleEmitter? speedParticleSystemFX;
    public ParticleEmitter? landParticleSystemFX;
    /// <summary>Puffs of the landing burst.</summary>
    public int landingBurst = 18;
    /// <summary>The airborne state last seen.</summary>
    public bool switchFx;
    public bool firstTime = true;

    private bool _idle;

    // When it starts rather than when made: the builder sets the emitters just after making it.
    protected override void OnStarted()
    {
        speedParticleSystemFX.Alive()?.Stop();
        landParticleSystemFX.Alive()?.Stop();
    }

    protected override void OnLateFrame()
    {
        if (_idle) return;
        var marble = MarbleState.Of(ballController);
        var dust = speedParticleSystemFX.Alive();
        if (marble is null)
        {
            // The marble is gone (a kill volume): what is in the air settles, nothing new comes.
            dust?.Stop();
            _idle = true;
            return;
        }
        if (dust is null) return;
        if (firstTime)
        {
            firstTime = false;
            dust.Play();
        }
        dust.Rate = MarbleState.Speed(marble);
        if (marble.inAir == switchFx) return;
        switchFx = marble.inAir;
        if (switchFx)
        {
            dust.Stop();
            return;
        }
        dust.Play();
        landParticleSystemFX.Alive()?.Burst(landingBurst);
    }
}
