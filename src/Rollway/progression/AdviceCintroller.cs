using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;

namespace Rollway.Progression;

/// <summary>
/// The tip window: shows a random advice with its picture when it starts, and another one each time it
/// is asked. Two tips in a row never have the same text unless every tip has it.
/// </summary>
public sealed class AdviceCintroller : Behaviour
{
    public AdvicesDB? AdvicesDB;
    public Label? text;
    public Image? image;
    public GameObject? adviceWindow;
    /// <summary>The tip shown last; null at first.</summary>
    public Advice? _randomAdvice;
    /// <summary>Finds the picture of a tip by its image name.</summary>
    public Func<string, Picture?>? pictures;

    protected override void OnStarted() => GetRandomAdvice();

    public void GetRandomAdvice()
    {
        var list = AdvicesDB?.advices;
        if (list is null || list.Count == 0)
        {
            // Nothing to advise: the window stays away rather than showing an empty card.
            adviceWindow.Alive()?.SetActive(false);
            return;
        }
        var advice = Draw(list, _randomAdvice?.text);
        _randomAdvice = advice;
        if (text is { IsDestroyed: false } label) label.Text = advice.text ?? "";
        Picture? picture = null;
        try { picture = pictures?.Invoke(advice.image ?? ""); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            // A picture without size cannot even be made; the tip shows as text.
            Log.Warn($"Tip picture '{advice.image}' unusable: {e.Message}");
        }
        ShowPicture(picture);
        if (adviceWindow.Alive() is { } window)
        {
            window.SetActive(true);
            window.Transform.PunchScale(0.1f, 0.5f, 3, 1f);
        }
    }

    /// <summary>
    /// A tip drawn uniformly from those whose text differs from <paramref name="lastText"/>; when every tip
    /// has that text, any of them. Drawing among the others at once is the same choice as drawing again
    /// until the text differs, without the chance of drawing for ever.
    /// </summary>
    public static Advice Draw(IReadOnlyList<Advice> list, string? lastText)
    {
        int others = 0;
        foreach (var a in list)
            if (a.text != lastText) others++;
        if (others == 0) return list[GameRandom.Range(0, list.Count)];
        int pick = GameRandom.Range(0, others);
        foreach (var a in list)
        {
            if (a.text == lastText) continue;
            if (pick-- == 0) return a;
        }
        return list[0];
    }

    private void ShowPicture(Picture? picture)
    {
        if (image is not { IsDestroyed: false } img) return;
        // No picture, or one without height (no aspect to keep): the tip shows as text only.
        if (picture is null || picture.Height <= 0 || picture.Width <= 0)
        {
            img.GameObject.SetActive(false);
            return;
        }
        img.GameObject.SetActive(true);
        img.Picture = picture;
        img.PreserveAspect = true;
        float aspect = picture.Width / (float)picture.Height;
        var size = img.Rect.Size;
        if (size.Y > 0) img.Rect.Size = new System.Numerics.Vector2(size.Y * aspect, size.Y);
    }
}
