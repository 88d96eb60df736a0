using System.Numerics;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tests.Interface;

/// <summary>A headless world with a canvas and a scripted mouse.</summary>
internal sealed class UITestBed
{
    public readonly ScriptedInput Script;
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public UITestBed(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(TestData.NewFolder());
        Script = new ScriptedInput(width, height);
        Rollway.Engine.Input.Backend = Script;
        Canvas = Widgets.Canvas();
        Host.Frame();
    }

    public Transform Root => Canvas.Transform;

    public void Resize(int width, int height)
    {
        Script.SetWindowSize(width, height);
        Host.Frame();
    }

    /// <summary>A full click: press in one frame, release in the next.</summary>
    public void Click(Vector2 at)
    {
        Script.MoveMouse(at.X, at.Y);
        Script.PressMouse();
        Host.Frame();
        Script.ReleaseMouse();
        Host.Frame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Script.MoveMouse(from.X, from.Y);
        Script.PressMouse();
        Host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Script.MoveMouse(p.X, p.Y);
            Host.Frame();
        }
        Script.ReleaseMouse();
        Host.Frame();
    }
}
