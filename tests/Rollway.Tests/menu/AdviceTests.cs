/*
 * Checks how AdviceCintroller picks a tip and how its window shows one. The first two tests call
 * the static Draw on lists made by Tips, after seeding GameRandom so that a run can be repeated.
 * The last test builds whole windows with Window and runs frames in a TestWorld, so the component
 * chooses and lays out its own tip.
 */
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Menu;

[Collection(WorldCollection.Name)]
public sealed class AdviceTests
{
    private static List<Advice> Tips(params string[] texts) => texts.Select(t => new Advice { text = t, image = "tip_" + t }).ToList();

    [Fact]
    public void The_same_tip_never_shows_twice_in_a_row()
    {
        GameRandom.Seed(7);
        // Two entries read "b", so a check by position alone could show "b" after "b". Comparing
        // texts rules that out and leaves three distinct texts from four entries, the count
        // expected at the end.
        var list = Tips("a", "b", "b", "c");
        string? last = null;
        var seen = new HashSet<string>();
        for (int i = 0; i < 500; i++)
        {
            var tip = AdviceCintroller.Draw(list, last);
            Assert.NotEqual(last, tip.text);
            seen.Add(tip.text);
            last = tip.text;
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void The_first_tip_can_be_any_and_tips_that_all_read_the_same_still_come_up()
    {
        var firsts = new HashSet<string>();
        // Null stands for no earlier tip, so nothing is excluded. One draw for each of sixty seeds
        // must reach all three texts, including the first and last entries.
        for (int seed = 0; seed < 60; seed++)
        {
            GameRandom.Seed(seed);
            firsts.Add(AdviceCintroller.Draw(Tips("a", "b", "c"), null).text);
        }
        Assert.Equal(3, firsts.Count);
        // Both entries equal the last text, so leaving out repeats leaves no candidate. Draw must
        // still return a tip here.
        Assert.Equal("same", AdviceCintroller.Draw(Tips("same", "same"), "same").text);
    }

    private static AdviceCintroller Window(AdvicesDB db, Func<string, Picture?> pictures)
    {
        var go = Widgets.Node("AdviceWindow", null).GameObject;
        // The object stays inactive while its fields are filled, so the component first becomes
        // active with its list, label, picture and lookup in place.
        go.SetActive(false);
        var advice = go.AddComponent<AdviceCintroller>();
        advice.AdvicesDB = db;
        advice.text = Widgets.Label(go.Transform, "");
        advice.image = Widgets.Shape(go.Transform, "Picture", Color.White);
        // The box is 200 by 100. The last check depends on the height: a 300 by 100 picture at
        // height 100 becomes 300 wide.
        advice.image.Rect.Size = new System.Numerics.Vector2(200, 100);
        advice.adviceWindow = go;
        advice.pictures = pictures;
        go.SetActive(true);
        return advice;
    }

    [Fact]
    public void An_empty_list_hides_the_window_and_a_picture_without_height_shows_text_only()
    {
        using var w = new TestWorld();
        var empty = Window(new AdvicesDB(), _ => null);
        w.Host.Frame();
        empty.GetRandomAdvice();
        Assert.False(empty.adviceWindow!.ActiveSelf);

        // A zero-height picture cannot be made: its lookup fails as making one does.
        var flat = Window(new AdvicesDB { advices = Tips("a") }, _ => new Picture(40, 0));
        w.Host.Frame();
        Assert.True(flat.adviceWindow!.ActiveSelf);
        Assert.Equal("a", flat.text!.Text);
        Assert.False(flat.image!.GameObject.ActiveSelf);

        var wide = Window(new AdvicesDB { advices = Tips("b") }, _ => new Picture(300, 100));
        w.Host.Frame();
        Assert.True(wide.image!.GameObject.ActiveSelf);
        Assert.Equal(300f, wide.image.Rect.Size.X, 1); // the picture's 3:1 at the box's height
    }
}
