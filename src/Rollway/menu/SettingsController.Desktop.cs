using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.UI;

namespace Rollway.Menu;

/// <summary>The desktop's half of the panel: window mode, frame cap, vertical sync and the keys.</summary>
public sealed partial class SettingsController
{
    public const string PressKeyText = "Press a key";

    public Toggle? fullScreenToggle;
    public Toggle? vsyncToggle;
    /// <summary>Edge smoothing in the finishing pass ("AntiAliasing"); it costs frame time on software renderers.</summary>
    public Toggle? antiAliasingToggle;
    /// <summary>One button per cap of <see cref="DisplaySettings.FrameCaps"/>, in that order.</summary>
    public List<Button> frameCapButtons = new();
    /// <summary>The button that shows and rebinds each action's key.</summary>
    public Dictionary<GameAction, Button> keyButtons = new();

    /// <summary>The action waiting for its new key, if any.</summary>
    public GameAction? capturing { get; private set; }

    /// <summary>A key button waits for a key: the back key then cancels that instead of leaving.</summary>
    public static bool IsCapturingKey => _capturingAny || _captureEndedFrame == GameTime.FrameCount;

    private static bool _capturingAny;
    // The Escape that cancels a capture must not also leave the screen, whichever runs first this frame.
    private static long _captureEndedFrame = -1;

    private void StartDesktop()
    {
        fullScreenToggle?.Changed.Add(DisplaySettings.SetFullScreen);
        vsyncToggle?.Changed.Add(DisplaySettings.SetVSync);
        antiAliasingToggle?.Changed.Add(SetAntiAliasing);
        for (int i = 0; i < frameCapButtons.Count && i < DisplaySettings.FrameCaps.Length; i++)
        {
            int cap = DisplaySettings.FrameCaps[i];
            frameCapButtons[i].Pressed.Add(() =>
            {
                DisplaySettings.SetFrameCap(cap);
                ShowFrameCap();
                AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
            });
        }
        foreach (var (action, button) in keyButtons)
            button.Pressed.Add(() => BeginCapture(action));
        Display.ModeToggled += ShowFullScreen;
    }

    private void LoadDesktop()
    {
        ShowFullScreen();
        vsyncToggle?.SetIsOnWithoutNotify(DisplaySettings.VSync);
        antiAliasingToggle?.SetIsOnWithoutNotify(Preferences.GetInt(EnablePostProcess.AntiAliasingKey, 1) != 0);
        ShowFrameCap();
        KeyBindings.Validate();
        CancelCapture();
    }

    /// <summary>Stores the choice and applies it at once to the cameras of the scene.</summary>
    public static void SetAntiAliasing(bool on)
    {
        Preferences.SetInt(EnablePostProcess.AntiAliasingKey, on ? 1 : 0);
        if (Camera.Active is { } cam) cam.AntiAliasing = on;
    }

    public void BeginCapture(GameAction action)
    {
        capturing = action;
        _capturingAny = true;
        ShowKeys();
    }

    public void CancelCapture()
    {
        if (capturing is not null) _captureEndedFrame = GameTime.FrameCount;
        capturing = null;
        _capturingAny = false;
        ShowKeys();
    }

    private void FrameDesktop()
    {
        if (capturing is not { } action) return;
        if (Input.BackPressed)
        {
            CancelCapture();
            return;
        }
        var key = KeyBindings.KeyDownThisFrame();
        if (key == Key.None) return;
        KeyBindings.Rebind(action, key);
        AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
        CancelCapture();
        KeyBindings.ApplyTo(Gameplay.GameManager.Instance?.joystick);
    }

    protected override void OnDisabled()
    {
        if (capturing is not null) CancelCapture();
        aboutBox.Alive()?.Close(); // the panel shows without it next time
    }

    private void ShowFullScreen() =>
        fullScreenToggle.Alive()?.SetIsOnWithoutNotify(Host.IsWindowed ? Display.Backend.Borderless : DisplaySettings.FullScreen);

    private void ShowFrameCap()
    {
        int cap = DisplaySettings.FrameCap;
        for (int i = 0; i < frameCapButtons.Count && i < DisplaySettings.FrameCaps.Length; i++)
        {
            if (frameCapButtons[i].TargetGraphic is not Image img) continue;
            bool chosen = DisplaySettings.FrameCaps[i] == cap;
            img.Color = chosen ? Theme.Default.Secondary : Theme.Default.PanelRaised;
            if (frameCapButtons[i].Transform.Find("Text")?.GameObject.GetComponent<Label>() is { } text)
                text.Color = chosen ? Color.Hex("#06213D") : Theme.Default.Text;
        }
    }

    private void ShowKeys()
    {
        foreach (var (action, button) in keyButtons)
        {
            if (button.IsDestroyed) continue;
            if (button.Transform.Find("Text")?.GameObject.GetComponent<Label>() is { } text)
                text.Text = capturing == action ? PressKeyText : KeyBindings.Name(KeyBindings.KeyOf(action));
            if (button.TargetGraphic is Image img)
                img.Color = capturing == action ? Theme.Default.Primary : Theme.Default.PanelRaised;
        }
    }
}
