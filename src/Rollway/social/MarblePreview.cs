using System.Numerics;
using Rollway.Backend;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;

namespace Rollway.Social;

/// <summary>
/// Another player's marble, dressed in that player's items and turning slowly, drawn live into a
/// picture on the profile card: a small studio far below every course with its own camera and layer.
/// An empty or unknown item is skipped (the marble keeps the default skin). Without a window the
/// marble is still dressed but nothing is drawn.
/// </summary>
public sealed class MarblePreview : Behaviour
{
    public const int StudioLayer = 21;
    public const int Size = 384;

    private static readonly Vector3 StudioSpot = new(60, -5000, 0);

    /// <summary>The card's picture that shows the marble.</summary>
    public Image? target;

    private GameObject? _studio;
    private RenderTarget? _render;
    private Camera? _camera;
    private GameObject? _holder;
    private PreviewDresser? _dresser;
    private Picture? _shown;
    private float _yaw;

    /// <summary>The item ids put on, by slot, after the last <see cref="Dress"/>.</summary>
    public Dictionary<ItemType, string> worn { get; } = new();

    // The studio stands in the world, not under the card: the card's layout and its zoom must not move it.
    private Transform Studio => (_studio ??= new GameObject("MarbleStudio") { Layer = StudioLayer }).Transform;

    protected override void OnStarted()
    {
        if (!Renderer.HasWindow) return;
        _render = new RenderTarget(Size, Size) { Background = Color.Clear };
        var cam = new GameObject("PreviewCamera", Studio) { Layer = StudioLayer };
        cam.Transform.Position = StudioSpot + new Vector3(0, 0.55f, 3.1f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.16f);
        _camera = cam.AddComponent<Camera>();
        _camera.Target = _render;
        _camera.CullingMask = 1 << StudioLayer;
        _camera.FieldOfView = 34f;
    }

    /// <summary>Puts the worn items on a fresh marble; null or empty wears the default skin alone.</summary>
    public void Dress(IReadOnlyDictionary<string, NetworkItem>? items)
    {
        if (_holder) Destroy(_holder);
        worn.Clear();
        _holder = MarbleFactory.CreateHolder("PreviewMarble", Studio);
        _holder.Transform.Position = StudioSpot;
        _dresser = _holder.AddComponent<PreviewDresser>();
        _dresser.BallHolder = _holder.Transform;
        _dresser.isLocal = false;
        _dresser.equippedItems = new Dictionary<string, string>();
        var catalogue = Catalogue.Current;
        foreach (var slot in new[] { ItemType.Skin, ItemType.Hat, ItemType.Body, ItemType.Trail })
        {
            if (items is null || !items.TryGetValue(slot.ToString(), out var piece) || piece is null) continue;
            if (catalogue?.ItemsById(piece.itemId) is not { } item || item.itemType != slot) continue;
            _dresser.SetItem(item.ItemId, false, true);
            worn[slot] = item.ItemId;
            if (catalogue.ItemsById(piece.itemColorId) is { itemType: ItemType.Color } colour)
            {
                _dresser.equippedItems[EquipmentKeys.Item(slot)] = item.ItemId;
                _dresser.SetColor(colour.ItemId, slot, false);
            }
        }
        if (!worn.ContainsKey(ItemType.Skin) && catalogue?.skins.items.FirstOrDefault() is { } plain)
        {
            _dresser.SetItem(plain.ItemId, false, true);
            worn[ItemType.Skin] = plain.ItemId;
        }
        SetLayer(_holder.Transform);
    }

    protected override void OnLateFrame()
    {
        var visible = target is not null && target.GameObject.ActiveInHierarchy;
        if (_camera is not null) _camera.Enabled = visible && _holder;
        if (!visible || _holder is null || !_holder) return;
        _yaw += GameTime.UnscaledDeltaTime * 0.6f;
        _holder.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(_yaw, 0.1f, 0f);
        // Dressed items made this frame join the studio's layer.
        SetLayer(_holder.Transform);
        if (_render?.ReadPicture() is not { } frame || target is null) return;
        if (_shown is null || _shown.Width != frame.Width || _shown.Height != frame.Height)
        {
            _shown = frame;
            target.Picture = _shown;
            target.Color = Color.White;
            return;
        }
        // One picture, refilled: the window updates its texture instead of making a new one each frame.
        Buffer.BlockCopy(frame.Rgba, 0, _shown.Rgba, 0, frame.Rgba.Length);
        _shown.MarkChanged();
    }

    protected override void OnDestroyed()
    {
        if (_studio) Destroy(_studio);
    }

    private static void SetLayer(Transform t)
    {
        t.GameObject.Layer = StudioLayer;
        foreach (var child in t.Children) SetLayer(child);
    }

    /// <summary>The marble's equipment code, dressed on request only.</summary>
    public sealed class PreviewDresser : BaseBallController
    {
        protected override void StartStep() { }
    }
}
