using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Backend.Screens;

/// <summary>A sign-in button's label holder; its start and its sign-in entry do nothing.</summary>
public sealed class SignInOnClick : Behaviour
{
    public Label? text;

    protected override void OnStarted() { }

    public void SignIn() { }
}
