using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Ball;

/// <summary>
/// Makes the icons of the wearable items from their models: each model is put in front of a camera
/// that draws into a small picture, far from every course, one item per frame, and the picture is
/// kept as a PNG under the data folder. The folder is named after the catalogue's item content,
/// so a changed catalogue gets its icons made again. Icons are made only while no run is on; without
/// a window only the kept icons load.
/// </summary>
public sealed class ItemIconStudio : Behaviour
{
    public const int Size = 128;
    public const int StudioLayer = 20;

    private static readonly Vector3 StudioSpot = new(0, -5000, 0);

    private static ItemIconStudio? _instance;

    private readonly Queue<Item> _toMake = new();
    /// <summary>False when the icons' folder can't be made (a data folder that takes no files): icons are made for this start only.</summary>
    private bool _keepIcons = true;
    private RenderTarget? _target;
    private Camera? _camera;
    private GameObject? _model;
    private Item? _posing;
    private int _waitFrames;

    /// <summary>Where this catalogue's icons are kept.</summary>
    public string folder { get; private set; } = "";

    /// <summary>Icons made or loaded so far, by item id.</summary>
    public static readonly Dictionary<string, Picture> Icons = new(StringComparer.Ordinal);

    /// <summary>Starts the studio once for the whole game when a catalogue is loaded.</summary>
    public static void Ensure()
    {
        if (_instance is not null && _instance) return;
        if (Catalogue.Current is null) return;
        var go = new GameObject("ItemIconStudio");
        GameObject.KeepAcrossLoads(go);
        _instance = go.AddComponent<ItemIconStudio>();
    }

    /// <summary>The folder name for a catalogue: a hash of every wearable item's id, model and colour.</summary>
    public static string FolderFor(IEnumerable<Item> items)
    {
        var text = new StringBuilder();
        foreach (var i in items) text.Append(i.ItemId).Append('|').Append(i.itemPrefab).Append('|').Append(i.color.r).Append(',').Append(i.color.g).Append(',').Append(i.color.b).Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16].ToLowerInvariant();
    }

    private static IEnumerable<Item> Wearables(Catalogue c) =>
        c.skins.items.Concat(c.hats.items).Concat(c.bodies.items).Where(i => !string.IsNullOrEmpty(i.itemPrefab) && ItemModels.Has(i.itemPrefab));

    protected override void OnStarted()
    {
        // Icons only show on screens; a run nobody watches neither loads nor makes them.
        if (Host.Unwatched || Catalogue.Current is not { } catalogue) return;
        var items = Wearables(catalogue).ToList();
        folder = Path.Combine(DataDirectory.Path, "icons", FolderFor(items));
        IconPictures.ModelIcon = item => Icons.GetValueOrDefault(item.ItemId);
        foreach (var item in items)
        {
            var file = Path.Combine(folder, item.ItemId + ".png");
            if (File.Exists(file))
            {
                try
                {
                    Icons[item.ItemId] = Picture.LoadPng(file);
                    continue;
                }
                catch (Exception e) { Log.Warn($"Icon {file} could not be read, it is made again: {e.Message}"); }
            }
            _toMake.Enqueue(item);
        }
        if (_toMake.Count == 0 || !Renderer.HasWindow) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Item icons are made for this start only: {e.Message}");
            _keepIcons = false;
        }
        _target = new RenderTarget(Size, Size) { Background = Color.Clear };
        var cam = new GameObject("IconCamera", Transform) { Layer = StudioLayer };
        cam.Transform.Position = StudioSpot + new Vector3(0, 0.25f, 2.1f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f);
        _camera = cam.AddComponent<Camera>();
        _camera.Target = _target;
        _camera.CullingMask = 1 << StudioLayer;
        _camera.FieldOfView = 32f;
    }

    protected override void OnLateFrame()
    {
        if (_camera is null || _target is null) return;
        if (_posing is not null)
        {
            // The camera draws the model at the end of this frame; it is read back the frame after.
            if (--_waitFrames > 0) return;
            if (_target.ReadPicture() is { } picture)
            {
                Icons[_posing.ItemId] = picture;
                if (_keepIcons)
                {
                    try { picture.SavePng(Path.Combine(folder, _posing.ItemId + ".png")); }
                    catch (Exception e) { Log.Warn($"Icon of {_posing.ItemId} could not be kept: {e.Message}"); }
                }
            }
            Destroy(_model);
            _model = null;
            _posing = null;
        }
        if (_toMake.Count == 0)
        {
            Destroy(_camera.GameObject);
            _camera = null;
            return;
        }
        // Icons are made between runs (menus, result screens), never in a race's frame budget.
        if (Gameplay.GameManager.Instance is { IsRunning: true }) return;
        _posing = _toMake.Dequeue();
        _model = ItemModels.Build(_posing);
        if (_model is null)
        {
            _posing = null;
            return;
        }
        _model.Transform.SetParent(Transform, false);
        _model.Transform.Position = StudioSpot;
        _model.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.15f, 0f);
        if (_posing.itemType == ItemType.Hat)
        {
            // A hat sits on top of the marble: brought down into the frame, larger and tipped towards the camera.
            _model.Transform.LocalScale = new Vector3(1.15f);
            _model.Transform.Position = StudioSpot + new Vector3(0, 0.2f - 0.6f * 1.15f, 0);
            _model.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.4f, 0f);
        }
        SetLayer(_model.Transform);
        _waitFrames = 2;
    }

    private static void SetLayer(Transform t)
    {
        t.GameObject.Layer = StudioLayer;
        foreach (var child in t.Children) SetLayer(child);
    }
}
