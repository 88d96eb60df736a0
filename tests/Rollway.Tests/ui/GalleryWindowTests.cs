using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Scenes;

namespace Rollway.Tests.ui;

/// <summary>Renders the gallery in a real window and checks the saved frame where the layout says things are.</summary>
[Collection(WorldCollection.Name)]
public class GalleryWindowTests
{
    private static bool Near(Color c, Color expected, int tolerance) =>
        Math.Abs(c.R8 - expected.R8) <= tolerance && Math.Abs(c.G8 - expected.G8) <= tolerance && Math.Abs(c.B8 - expected.B8) <= tolerance;

    private static int Count(Picture p, RectF r, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = (int)r.Top; y < (int)r.Bottom; y++)
            for (int x = (int)r.Left; x < (int)r.Right; x++)
                if (x >= 0 && y >= 0 && x < p.Width && y < p.Height && match(p.GetPixel(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void GalleryDrawsItsControlsWhereTheyAreLaidOut()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "gallery.png");
        GalleryScene.StartState = null;
        var code = WindowHost.Run(new HostOptions { DataDirectory = dir, ScreenshotPath = shot, Frames = 30 },
            GalleryScene.Register, GalleryScene.SceneName);
        Assert.Equal(0, code);
        var p = Picture.LoadPng(shot);
        var parts = GalleryScene.Last!;
        Assert.Equal(1280f / 1920f, parts.Canvas.Scale, 3);

        // The play button's face, below its label and shine, is the theme's primary colour.
        var play = parts.Play.Rect.ScreenBounds;
        Assert.InRange(play.Width, 110, 125); // 176 units at two thirds
        var face = p.GetPixel((int)(play.Left + play.Width * 0.1f), (int)(play.Bottom - play.Height * 0.18f));
        Assert.True(Near(face, Theme.Default.Primary, 14), $"play button face {face}");
        // Outside the button, just left of it, is the card, not the button's colour.
        var beside = p.GetPixel((int)play.Left - 8, (int)play.Center.Y);
        Assert.False(Near(beside, Theme.Default.Primary, 40), $"beside the button {beside}");

        // The title's letters are drawn inside its rectangle: many light pixels on the dark bar,
        // and none in the empty stretch of the bar to its right.
        var title = parts.Title.Rect.ScreenBounds;
        int letters = Count(p, title, c => c.R8 > 220 && c.G8 > 220 && c.B8 > 220);
        Assert.True(letters > 400, $"only {letters} light pixels in the title");
        var empty = new RectF(700, title.Top, 200, title.Height);
        Assert.Equal(0, Count(p, empty, c => c.R8 > 220 && c.G8 > 220 && c.B8 > 220));

        // The sound switch is on: its track shows the on colour left of the knob.
        var sw = parts.Sound.Rect.ScreenBounds;
        var track = p.GetPixel((int)(sw.Left + sw.Width * 0.22f), (int)sw.Center.Y);
        Assert.True(Near(track, Theme.Default.Success, 14), $"switch track {track}");

        // The welcome notice is up, in its colour.
        Assert.True(parts.Notice.GameObject.ActiveSelf);
        var notice = parts.Notice.bgImage!.Rect.ScreenBounds;
        var bg = p.GetPixel((int)(notice.Left + 20), (int)(notice.Bottom - 14));
        Assert.True(bg.B8 > 200 && bg.R8 < 120, $"notice background {bg}");
    }
}
