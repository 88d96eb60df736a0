using Rollway.Engine;
using Rollway.Engine.Tweens;

namespace Rollway.UI;

/// <summary>Punches its object's scale once when it starts (new items, rewards).</summary>
public sealed class PunchScale : Behaviour
{
    protected override void OnStarted() => Transform.PunchScale(0.2f, 0.5f, 10, 1f);
}
