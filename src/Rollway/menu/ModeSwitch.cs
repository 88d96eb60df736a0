using Rollway.Ball;
using Rollway.Engine;

namespace Rollway.Menu;

/// <summary>A level's button that flips the marble between its plain and its curved steering response;
/// <see cref="_type"/> shows while plain, <see cref="_type2"/> while curved.</summary>
public sealed class ModeSwitch : Behaviour
{
    public GameObject? _type;
    public GameObject? _type2;

    protected override void OnStarted() => Show();

    public void Switch()
    {
        if (BallController.Instance is not { } ball) return;
        ball.mode = !ball.mode;
        Show();
    }

    private void Show()
    {
        bool plain = BallController.Instance?.mode ?? false;
        _type.Alive()?.SetActive(plain);
        _type2.Alive()?.SetActive(!plain);
    }
}
