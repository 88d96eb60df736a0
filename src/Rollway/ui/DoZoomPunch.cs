using Rollway.Engine;
using Rollway.Engine.Tweens;

namespace Rollway.UI;

/// <summary>A slower zoom punch each time its object is shown (panels popping up).</summary>
public sealed class DoZoomPunch : Behaviour
{
    protected override void OnEnabled() => Transform.PunchScale(0.2f, 1f, 3, 1f);
}
