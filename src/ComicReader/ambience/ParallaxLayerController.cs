using ComicReader.Core;
using ComicReader.Scenes;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Ambience;

/// <summary>A layer's material for each way the background is drawn.</summary>
[Serializable]
public sealed class MaterialsDictionary : SerializableDictionary<BackgroundMaterialType, Material>
{
}

/// <summary>
/// One layer of the time-of-day background: shows its picture for the current time of day (and hides
/// when it has none), switches material between sharp and blurred, and shifts sideways with the tilt in
/// proportion to its parallax strength.
/// </summary>
public class ParallaxLayerController : Behaviour
{
    public MaterialsDictionary materials = new();

    // Pictures per time of day; any may be empty, which hides the layer at that time.
    public Sprite? _daySprite;
    public Sprite? _eveningSprite;
    public Sprite? _nightSprite;

    /// <summary>Parallax strength: the layer moves gyroOffset × tilt × 10 units.</summary>
    public float gyroOffset;

    private readonly Dictionary<int, Material> blurByReduction = [];
    private BackgroundSystem? backgroundSystem;
    private BackgroundPictureKeeper? keeper;
    private BackgroundMaterialType materialType = BackgroundMaterialType.Basic;
    private Image? image;
    private float defaultPosX;

    /// <summary>The layer's local x when it woke, where it rests with the device held level.</summary>
    public float DefaultPosX => defaultPosX;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        backgroundSystem = Object.GetComponentInParent<BackgroundSystem>();
        defaultPosX = Transform.LocalPosition.X;
        if (image is null)
        {
            Log.Error($"ParallaxLayerController on {Object.Name} has no image to show its pictures in.");
        }

        if (backgroundSystem is null)
        {
            Log.Error($"ParallaxLayerController on {Object.Name} found no BackgroundSystem above it.");
            return;
        }

        backgroundSystem.ModeChanged += SetMode;
        backgroundSystem.MaterialTypeChanged += SetMaterialType;
        backgroundSystem.GyroRotationChanged += OnGyroRotationChanged;
    }

    protected override void OnDestroy()
    {
        if (backgroundSystem is null)
        {
            return;
        }

        backgroundSystem.ModeChanged -= SetMode;
        backgroundSystem.MaterialTypeChanged -= SetMaterialType;
        backgroundSystem.GyroRotationChanged -= OnGyroRotationChanged;
    }

    private void OnGyroRotationChanged(float angleX)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new System.Numerics.Vector3(defaultPosX + gyroOffset * angleX * 10f, p.Y, p.Z);
    }

    private void SetMode(BackgroungMode mode)
    {
        if (image is null)
        {
            return;
        }

        switch (mode)
        {
            case BackgroungMode.Day:
                image.Sprite = _daySprite;
                break;
            case BackgroungMode.Evening:
                image.Sprite = _eveningSprite;
                break;
            case BackgroungMode.Night:
                image.Sprite = _nightSprite;
                break;
        }

        image.Enabled = image.Sprite is not null;
    }

    protected override void LateUpdate() => ApplyMaterial();

    private void SetMaterialType(BackgroundMaterialType type)
    {
        materialType = type;
        ApplyMaterial();
    }

    /// <summary>
    /// The material for the way the background is drawn and the size its picture is held at: a blur's
    /// radius is in texture pixels, so a picture held smaller blurs by as many art pixels with a smaller
    /// radius. A sharp background whose full-size picture is still on its way stays blurred until it comes,
    /// rather than showing the small copy sharp.
    /// </summary>
    private void ApplyMaterial()
    {
        if (image is null)
        {
            return;
        }

        var picture = image.Sprite as DeferredPicture;
        // The keeper joins the stack after its layers, so it is looked up when first needed.
        keeper ??= Object.GetComponentInParent<BackgroundPictureKeeper>();
        var sharpReduction = keeper?.Reduction ?? 1;
        var type = picture is not null && picture.Reduction > sharpReduction ? BackgroundMaterialType.Blurred : materialType;
        if (!materials.TryGetValue(type, out var material) || material is null)
        {
            return;
        }

        image.Material = type == BackgroundMaterialType.Blurred && picture is { Reduction: > 1 } ? BlurFor(material, picture.Reduction) : material;
    }

    private Material BlurFor(Material blur, int reduction)
    {
        if (!blurByReduction.TryGetValue(reduction, out var scaled))
        {
            scaled = new Material(blur.Shader, $"{blur.Name}/{reduction}").SetFloat("radius", blur.GetFloat("radius") / reduction);
            blurByReduction[reduction] = scaled;
        }

        return scaled;
    }
}
