/*
 * Builds the customize screen in code: a showcase world with a globe, a moon and a camera, the
 * preview marble's holder with its slots, and the canvas with its panels. Register ties Build to
 * the scene's name, and Build wires everything to one SkinController, whose object stays inactive
 * until its fields are filled in. Panel and the smaller builders create the controls and store
 * them on that controller, which the buttons then call. A start state, when there is one, is
 * played by Open after the first frame to bring up a particular tab or panel.
 */
using System.Numerics;
using Rollway.Backend;
using Rollway.Ball;
using Rollway.Customize;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Shop;
using Rollway.Social;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// "Customize": the dressed preview marble rolling on a turning globe (the showcase rotators, their
/// speed slider), the avatar camera, and the panel of tabs, slot toggles and item lists beside it,
/// with the item shop's buy panel, the saving cover and the leave question.
/// </summary>
public static class CustomizeScene
{
    /// <summary>
    /// Taken from the menu's constant, so the name registered here and the one the menu holds can't
    /// drift apart.
    /// </summary>
    public const string SceneName = Menu.MenuManager.CustomizeScene;
    public const int AvatarSize = 256;

    /// <summary>
    /// Read anew at each use and not cached, so a build takes the default theme as it is at that
    /// time.
    /// </summary>
    private static Theme T => Theme.Default;

    /// <summary>Where the preview marble sits.</summary>
    public static readonly Vector3 MarbleSpot = new(0, 0, 0);

    /// <summary>
    /// Only stores the builder; nothing is created until the scene is asked for.
    /// </summary>
    public static void Register() => GameScenes.Register(SceneName, () => Build());

    /// <summary>
    /// The order of the steps is part of the contract: the world first, since the rotators need the
    /// globe and the moon; then the controller, inactive; then the panels that fill its fields; and
    /// activation last.
    /// </summary>
    public static SkinController Build()
    {
        // Without a window no audio manager is created here, so code in this scene has to allow
        // for a missing one, as the tab buttons do.
        if (Host.IsWindowed) AudioManager.CreateDefault();
        ItemIconStudio.Ensure();
        var catalogue = SceneCatalogue.Ensure();
        var state = StartState.Take();
        var world = Showcase(out var globe, out var moon);

        // The preview marble: a ball controller dressing its holder; the holder sways, the skin slot rolls.
        var holder = new GameObject("BallHolder", world.Transform);
        holder.Transform.LocalPosition = MarbleSpot;
        // The order is relied on below: child 0 is the skin slot that gets the rolling component
        // and child 3 the trail slot that gets the trail. The slot toggles in Panel follow the
        // same order.
        foreach (var slot in new[] { "SkinSlot", "HatSlot", "BodySlot", "TrailSlot" }) new GameObject(slot, holder.Transform);
        var trail = holder.Transform.GetChild(3).GameObject.AddComponent<CostomizationTrail>();

        var canvas = Widgets.Canvas("CustomizeCanvas", sortOrder: 10);
        canvas.Fit = true;
        var root = canvas.Transform;
        var go = new GameObject("SkinController");
        // Switched off before any component is added and switched on at the end of Build, so the
        // components don't go live with half their fields empty.
        go.SetActive(false);
        var skin = go.AddComponent<SkinController>();
        skin.BallHolder = holder.Transform;
        // The controller and the shop get the same catalogue, so both look items up in one place.
        skin.catalogue = catalogue;
        skin.costomizationTrail = trail;
        var shop = go.AddComponent<ItemShopController>();
        shop.catalogue = catalogue;
        skin.shop = shop;

        var rotation = holder.Transform.GetChild(0).GameObject.AddComponent<BasicRotation>();
        rotation.parent = holder.Transform;
        rotation.earth = globe;
        rotation.costomizationTrail = trail;
        // The moon's rotor turns the moon itself, so its target is its own transform, unlike the
        // marble's rotation, which is handed the globe.
        var rotor = moon.GameObject.AddComponent<StupidRotor>();
        rotor.earth = moon;

        // The avatar camera: the marble's face on a clear background, in its own picture.
        var avatarCam = new GameObject("AvatarCamera", world.Transform);
        // About 2.5 units from the marble, in front and a little above, and aimed 0.1 over its
        // centre.
        avatarCam.Transform.Position = MarbleSpot + new Vector3(0.9f, 0.55f, 2.3f);
        avatarCam.Transform.Rotation = LookAt(avatarCam.Transform.Position, MarbleSpot + new Vector3(0, 0.1f, 0));
        var cam = avatarCam.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.Target = new RenderTarget(AvatarSize, AvatarSize) { Background = Color.Hex("#2A3763") };
        // Disabled, so it doesn't draw along with the showcase camera; the screenshot component
        // holds the reference to it.
        cam.Enabled = false;
        var shots = avatarCam.AddComponent<ScreenShotController>();
        shots.myCamera = cam;

        // Children of the root are added from back to front: the panel, the buy panels, the saving
        // cover, the leave question and finally the notice, which is explicitly moved to the end
        // so that messages stay on top.
        Panel(root, skin, rotation, rotor);
        ShopPanels.BuildBuyPanels(root, shop, customize: true);
        // Read only after BuildBuyPanels has worked on this shop; taken earlier, the controller
        // would hold whatever was there before the panel existed.
        skin.buyScreen = shop.BuyScreen;
        skin.savingScreen = Cover(root, "SavingScreen", "Saving your look...");
        skin.exitScreen = ExitQuestion(root, skin);
        var notice = Notification.Create(root);
        notice.GameObject.Transform.SetAsLastSibling();
        skin.notification = notice;
        go.SetActive(true);

        // Put off until after the first frame, so the tabs are opened on a controller that is
        // already active. With no start state the scene stays as the controller leaves it.
        if (state is not null) StartState.AfterFirstFrame(() => Open(skin, state, root));
        return skin;
    }

    /// <summary>Documentation shots: "skins", "hats", "bodies", "trails", "colors", "sets", "buy" (a hat's buy panel), "avatar" (the avatar through the file store), or "sheet-TYPE" (every item of a type on the preview).</summary>
    private static void Open(SkinController skin, string state, Transform root)
    {
        switch (state)
        {
            case "avatar": AvatarPreview.Show(root); break;
            case "buy":
                skin.OpenItemTab();
                // After the sign-in's profile merge, which rebuilds the lists and closes the panel.
                skin.StartRoutine(PressLater(skin));
                break;
            case "skins": skin.OpenSkinTab(); break;
            case "hats": skin.OpenItemTab(); break;
            // The tab is opened first and the slot chosen second. The cast assumes that the
            // ItemType values equal the toggle positions, because Panel passes its loop index to
            // the same method.
            case "bodies": skin.OpenItemTab(); skin.SetSelectedToggle((int)ItemType.Body); break;
            case "trails": skin.OpenItemTab(); skin.SetSelectedToggle((int)ItemType.Trail); break;
            case "colors": skin.OpenColorsTab(); break;
            case "sets": skin.OpenSetsTab(); break;
            default:
                // The six characters of "sheet-" are cut off and the rest is parsed without regard
                // to case, so "sheet-hat" shows the hats. An unknown type or state does nothing.
                if (state.StartsWith("sheet-", StringComparison.Ordinal) && Enum.TryParse<ItemType>(state[6..], true, out var type))
                    ContactSheet.Show(skin, type);
                break;
        }
    }

    private static System.Collections.IEnumerator PressLater(SkinController skin)
    {
        // Presses the first hat on sale after a fixed second; with no shop or no hat on sale it
        // ends without opening anything.
        yield return Wait.ForSeconds(1f);
        if (skin.shop?.OnSale(ItemType.Hat).FirstOrDefault() is { } hat) skin.Pressed(hat.ItemId);
    }

    // ---- the 3D showcase ---------------------------------------------------------------------

    private static GameObject Showcase(out Transform globe, out Transform moon)
    {
        var root = new GameObject("Showcase");
        var light = root.AddComponent<SceneLighting>();
        light.FogStart = 30;
        light.FogEnd = 120;
        light.SkyTop = Color.Hex("#2B3C8F");
        light.SkyHorizon = Color.Hex("#F2B6C6");
        light.FogColor = Color.Hex("#F2B6C6");

        // The globe under the marble, dotted with trees and stones so its turn shows.
        var earthBase = new GameObject("EarthBase", root.Transform);
        // The globe's radius is 6, so its top lies at y = -0.5, just under the marble at the
        // origin.
        earthBase.Transform.LocalPosition = new Vector3(0, -6.5f, 0);
        var earth = new GameObject("Earth", earthBase.Transform);
        MeshRenderer.Add(earth, Mesh.Sphere(6f, 64, 40), Color.Hex("#6DBE5A")).Material.Specular = 0.05f;
        // A fixed seed, so the same trees and stones appear in the same places at each build.
        // Adding or removing a draw from it moves those that follow.
        var rng = new Random(7);
        for (int i = 0; i < 70; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), b = (float)(rng.NextDouble() * Math.PI * 2);
            // The two angles give a point on the unit sphere, which serves both as the prop's
            // place, times the radius 6, and as its up direction.
            var n = Vector3.Normalize(new Vector3(MathF.Cos(a) * MathF.Cos(b), MathF.Sin(b), MathF.Sin(a) * MathF.Cos(b)));
            // Keep the marble's lane clear.
            if (MathF.Abs(n.X) < 0.22f) continue;
            var prop = new GameObject(i % 3 == 0 ? "Stone" : "Tree", earth.Transform);
            prop.Transform.LocalPosition = n * 6f;
            prop.Transform.LocalRotation = FromUp(n);
            if (i % 3 == 0) MeshRenderer.Add(prop, Mesh.Sphere(0.35f, 10, 8), Color.Hex("#9AA3AD"));
            else
            {
                var trunk = new GameObject("Trunk", prop.Transform);
                trunk.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
                MeshRenderer.Add(trunk, Mesh.Cylinder(0.12f, 0.6f, 8), Color.Hex("#7A5236"));
                var crown = new GameObject("Crown", prop.Transform);
                crown.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
                MeshRenderer.Add(crown, Mesh.Cone(0.5f, 1.3f, 12), Color.Hex("#2F8F4E"));
            }
        }
        // A path the marble rolls along.
        var lane = new GameObject("Lane", earth.Transform);
        // The quarter turn about Z stands the ring up in the plane x = 0. Its radius equals the
        // globe's, so half of the 0.12 tube shows above the ground, and as a child of the globe it
        // turns with it.
        lane.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        MeshRenderer.Add(lane, Mesh.Torus(6.0f, 0.12f, 96, 8), Color.Hex("#F2E9DC"));
        globe = earth.Transform;

        // The second rotator: a small moon turning in the sky.
        var moonGo = new GameObject("Moon", root.Transform);
        moonGo.Transform.LocalPosition = new Vector3(-7f, 4.5f, -16f);
        var m = MeshRenderer.Add(moonGo, Mesh.Sphere(2.2f, 40, 24), Color.Hex("#FFE7A8"));
        m.Material.EmissionColor = Color.Hex("#5A4010");
        for (int i = 0; i < 6; i++)
        {
            var crater = new GameObject("Crater", moonGo.Transform);
            // z is positive for all six, so the craters start on the side facing the camera.
            var d = Vector3.Normalize(new Vector3(MathF.Cos(i * 1.1f), MathF.Sin(i * 2.3f), 0.8f));
            // Centres lie 0.1 below the surface of the 2.2 moon, so each 0.4 sphere bulges out by
            // 0.3.
            crater.Transform.LocalPosition = d * 2.1f;
            MeshRenderer.Add(crater, Mesh.Sphere(0.4f, 12, 8), Color.Hex("#D9B86A"));
        }
        moon = moonGo.Transform;

        var camGo = new GameObject("Camera", root.Transform);
        // A three-quarter view with the marble left of centre, clear of the panel, its trail streaming behind.
        var from = new Vector3(3.4f, 1.6f, 4.6f);
        var towards = Vector3.Normalize(MarbleSpot - from);
        // The camera's own right. Aiming 1.55 units that way, from about 5.9 units off, puts the
        // marble some 15 degrees left of centre, and the panel covers the right.
        var right = Vector3.Normalize(Vector3.Cross(towards, Vector3.UnitY));
        camGo.Transform.Position = from;
        camGo.Transform.Rotation = LookAt(from, MarbleSpot + right * 1.55f + new Vector3(0, 0.25f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 42;
        cam.PostProcessing = true;
        return root;
    }

    private static Quaternion FromUp(Vector3 up)
    {
        // The axis is at right angles to both directions: for up = +X it is -Z with an angle of 90
        // degrees, which carries +Y onto +X.
        var axis = Vector3.Cross(Vector3.UnitY, up);
        // Rounding can push the dot product slightly past 1, where Acos would return NaN; hence
        // the clamp.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, up), -1f, 1f));
        // When up is almost parallel to Y the axis has next to no length and can't be normalised,
        // so no turn is made.
        return axis.LengthSquared() < 1e-6f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    /// <summary>A rotation that makes a camera (looking along −Z) face <paramref name="at"/>.</summary>
    public static Quaternion LookAt(Vector3 from, Vector3 at)
    {
        var forward = Vector3.Normalize(at - from);
        // The view matrix maps world to camera, so its inverse holds the camera's pose, of which
        // only the rotation part is read. The two points must differ and must not lie straight
        // above one another, since Y is used as up.
        var view = Matrix4x4.CreateLookAt(from, at, Vector3.UnitY);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.CreateFromRotationMatrix(world);
    }

    // ---- the panel -----------------------------------------------------------------------------

    private static void Panel(Transform root, SkinController skin, BasicRotation rotation, StupidRotor rotor)
    {
        var top = Widgets.Node("TopBar", root);
        top.Place(new Vector2(0, 0), new Vector2(40, 30), new Vector2(900, 100), Vector2.Zero);
        var back = Widgets.Button(top.Transform, "Back", ButtonStyle.Ghost, new Vector2(200, 90), "BackButton");
        back.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 90), Vector2.Zero);
        back.Pressed.Add(skin.BackToMainMenu);
        skin.backButton = back;
        var title = Widgets.Label(top.Transform, "Customize", T.TitleSize, FontWeight.Black, T.Text, TextAlign.Left, "Title");
        title.Rect.Place(Vector2.Zero, new Vector2(230, 0), new Vector2(520, 90), Vector2.Zero);
        title.ShadowColor = T.Shadow;

        // Speed of the showcase, and the share button.
        var speed = Widgets.Panel(root, "SpeedCard", T.Panel.WithAlpha(0.85f));
        // Anchors run from (0, 0) at the top left to (1, 1) at the bottom right and y grows
        // downwards, so something anchored to the bottom needs a negative offset to move up.
        speed.Rect.Place(new Vector2(0, 1), new Vector2(40, -36), new Vector2(760, 120), new Vector2(0, 1));
        var label = Widgets.Label(speed.Transform, "Speed", T.SmallSize, FontWeight.Bold, T.TextMuted, TextAlign.Left, "SpeedLabel");
        label.Rect.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(120, 50), new Vector2(0, 0.5f));
        var slider = Widgets.Slider(speed.Transform, 0.5f, 0f, 1f, "SpeedSlider");
        slider.Rect.Place(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(380, 56), new Vector2(0, 0.5f));
        // One slider drives both rotators, so globe and moon change speed together.
        rotation.speedRotation = slider;
        rotor.speedRotation = slider;
        var share = Widgets.Button(speed.Transform, "Share", ButtonStyle.Secondary, new Vector2(180, 84), "ShareButton");
        share.Rect.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(180, 84), new Vector2(1, 0.5f));
        // Added while the controller's object is still inactive, so it goes live together with the
        // controller.
        var sharer = skin.GameObject.AddComponent<ShareManager>();
        share.Pressed.Add(sharer.ShareSocialMedia);

        var card = Widgets.Panel(root, "ItemsCard", T.Panel.WithAlpha(0.95f));
        card.Rect.Place(new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(1000, 1010), new Vector2(1, 0.5f));
        var pill = ShopPanels.StarPill(card.Transform);
        pill.Rect.Place(new Vector2(1, 0), new Vector2(-28, 24), new Vector2(250, 72), new Vector2(1, 0));

        var tabs = Widgets.Node("Tabs", card.Transform);
        tabs.Place(new Vector2(0, 0), new Vector2(28, 24), new Vector2(680, 76), Vector2.Zero);
        var row = tabs.GameObject.AddComponent<HorizontalLayout>();
        row.Spacing = 10;
        row.CenterRow = false;
        var tabButtons = new List<(Button, Func<bool>)>();
        void Tab(string text, Action open, Func<GameObject?> page)
        {
            var b = Widgets.Button(tabs.Transform, text, ButtonStyle.Ghost, new Vector2(160, 76), text + "Tab");
            b.Pressed.Add(() => { open(); AudioManager.instance.Alive()?.Play(GameSounds.OpenButton); });
            // The page is asked for through a function because the tabs are built before the
            // pages: at this point skinTab and the others are not set yet. A page that is still
            // null counts as not open.
            tabButtons.Add((b, () => page() is { ActiveSelf: true }));
        }
        Tab("Skins", skin.OpenSkinTab, () => skin.skinTab);
        Tab("Items", skin.OpenItemTab, () => skin.itemTab);
        Tab("Colours", skin.OpenColorsTab, () => skin.colorTab);
        Tab("Sets", skin.OpenSetsTab, () => skin.setTab);
        // AddRange copies the entries present now, so it has to follow the last Tab call.
        card.GameObject.AddComponent<TabMarks>().tabs.AddRange(tabButtons);

        // The slot toggles: which slot the item and colour lists work on.
        var toggles = Widgets.Node("Toggles", card.Transform);
        toggles.Place(new Vector2(0, 0), new Vector2(28, 116), new Vector2(940, 110), Vector2.Zero);
        var trow = toggles.GameObject.AddComponent<HorizontalLayout>();
        trow.Spacing = 14;
        trow.CenterRow = false;
        skin.toggleRow = toggles.GameObject;
        // The position in this list is the slot number handed to SetSelectedToggle and the index
        // into toggleTab, so the order must not change on its own.
        var slotNames = new[] { "Skin", "Hat", "Body", "Trail" };
        for (int i = 0; i < 4; i++)
        {
            var node = Widgets.Node(slotNames[i] + "Toggle", toggles.Transform);
            node.Size = new Vector2(220, 104);
            var bg = node.GameObject.AddComponent<Image>();
            bg.CornerRadius = T.Radius;
            bg.OutlineColor = T.PanelOutline;
            bg.OutlineWidth = 2;
            var name = Widgets.Label(node.Transform, slotNames[i], T.SmallSize, FontWeight.Black, T.Text, TextAlign.Left, "Name");
            // The picture takes 12 + 84 = 96 units from the left, so the name starts at 108.
            name.Rect.Stretch(108, 0, 8, 0);
            // Name and picture let the pointer through, so a press anywhere on the tile reaches
            // the toggle.
            name.CatchesPointer = false;
            var img = Widgets.Node("SlotImage", node.Transform).GameObject.AddComponent<Image>();
            img.PreserveAspect = true;
            img.CatchesPointer = false;
            img.Rect.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
            var toggle = node.GameObject.AddComponent<Toggle>();
            toggle.TargetGraphic = bg;
            toggle.Track = bg;
            toggle.OnColor = T.Secondary.WithAlpha(0.9f);
            toggle.OffColor = T.PanelRaised;
            // A copy for each turn: the handlers would otherwise share the loop variable and all
            // see 4.
            int slot = i;
            // Works as a choice of one: switching on selects the slot, and pressing the chosen one
            // again is undone silently, so the row can't end up empty. Code that clears the other
            // toggles has to use the silent setter too, or they would switch themselves back on
            // here.
            toggle.Changed.Add(on =>
            {
                if (on) skin.SetSelectedToggle(slot);
                else toggle.SetIsOnWithoutNotify(true);
            });
            skin.toggleTab.Add((toggle, img));
        }

        // The toggles end at 116 + 110 = 226, so a top margin of 240 leaves a small gap below
        // them.
        var pages = Widgets.Node("Pages", card.Transform).Stretch(20, 240, 20, 24);
        // The lists move up into the toggles' place on the tabs that have none.
        var follow = pages.GameObject.AddComponent<BelowWhenShown>();
        follow.above = toggles.GameObject;
        (skin.skinTab, skin.skinContent) = List(pages.Transform, "SkinTab");
        // Hats, bodies and trails are three lists inside one tab, each with its own object, so one
        // can be shown while the tab stays open.
        var items = Widgets.Node("ItemTab", pages.Transform).Stretch();
        skin.itemTab = items.GameObject;
        (skin.hats, skin.hatContent) = List(items.Transform, "Hats");
        (skin.bodies, skin.bodyContent) = List(items.Transform, "Bodies");
        (skin.trails, skin.trailContent) = List(items.Transform, "Trails");
        (skin.colorTab, skin.colorContent) = List(pages.Transform, "ColorTab");
        (skin.setTab, skin.setContent) = List(pages.Transform, "SetTab");
    }

    private static (GameObject, Transform) List(Transform parent, string name)
    {
        var list = Widgets.ScrollList(parent, 16, name);
        list.Rect.Stretch();
        var content = list.Content!;
        // The scroll list's content may come with a vertical layout; it is removed at once, since
        // two layouts on one object would both place the same children.
        if (content.GameObject.GetComponent<VerticalLayout>() is { } v) EngineObject.DestroyImmediate(v);
        var grid = content.GameObject.AddComponent<GridLayout>();
        grid.CellSize = ItemButton.Size;
        grid.CellSpacing = new Vector2(22, 22);
        // The pages are 1000 - 40 = 960 wide; less the padding of 20 and three gaps of 22, four
        // columns leave about 218 for each cell. A wider ItemButton.Size needs fewer columns.
        grid.Columns = 4;
        grid.FitContent = true;
        grid.Padding = new Padding(10, 10, 10, 10);
        return (list.GameObject, content.Transform);
    }

    private static GameObject Cover(Transform root, string name, string text)
    {
        var cover = Widgets.Blocker(root, T.Backdrop.WithAlpha(0.8f));
        cover.GameObject.Name = name;
        var label = Widgets.Label(cover.Transform, text, T.TitleSize, FontWeight.Black, T.Text, name: "Text");
        label.Rect.Stretch();
        // Starts hidden; the caller gets the object so that the controller can show and hide it.
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }

    private static GameObject ExitQuestion(Transform root, SkinController skin)
    {
        var blocker = Widgets.Blocker(root, new Color(0.02f, 0.03f, 0.08f, 0.6f));
        blocker.GameObject.Name = "ExitScreen";
        blocker.GameObject.SetActive(false);
        blocker.GameObject.AddComponent<SetActiveObjCust>();
        var dialog = Widgets.Panel(blocker.Transform, "Dialog", T.Panel);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 360));
        dialog.GameObject.AddComponent<DoZoomPunch>();
        var q = Widgets.Label(dialog.Transform, "Back to the menu?", T.HeadingSize + 8, FontWeight.Black, name: "Question");
        q.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(680, 70), new Vector2(0.5f, 0));
        var leave = Widgets.Button(dialog.Transform, "Menu", ButtonStyle.Primary, new Vector2(250, 96), "LeaveButton");
        leave.Rect.Place(new Vector2(0.5f, 1), new Vector2(140, -44), new Vector2(250, 96), new Vector2(0.5f, 1));
        // The question is hidden before leaving, because it was added after the saving cover and
        // would otherwise lie over it.
        leave.Pressed.Add(() =>
        {
            blocker.GameObject.SetActive(false);
            skin.BackToMainMenu();
        });
        var stay = Widgets.Button(dialog.Transform, "Stay", ButtonStyle.Ghost, new Vector2(250, 96), "StayButton");
        stay.Rect.Place(new Vector2(0.5f, 1), new Vector2(-140, -44), new Vector2(250, 96), new Vector2(0.5f, 1));
        stay.Pressed.Add(() => blocker.GameObject.SetActive(false));
        return blocker.GameObject;
    }

    /// <summary>
    /// Keeps the pages' top edge in step with the toggle row by looking at it each frame, so
    /// whoever shows or hides the row needn't know about the pages.
    /// </summary>
    private sealed class BelowWhenShown : Behaviour
    {
        public GameObject? above;

        protected override void OnLateFrame()
        {
            // 116 is the toggles' own top, so without them the lists take their place. A missing
            // row counts as hidden, and the other three margins must match those given in Panel.
            if (GetComponent<UIRect>() is { } rect) rect.Stretch(20, above is { ActiveSelf: true } ? 240 : 116, 20, 24);
        }
    }
}
