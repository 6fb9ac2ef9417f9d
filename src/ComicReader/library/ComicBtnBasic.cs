using ComicReader.Content;
using ComicReader.Core;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>
/// Pooled base of the book and chapter buttons: binds a model, shows its picture and forwards the
/// model's release to the small state components on the button.
/// </summary>
public abstract class ComicBtnBasic : APoolable
{
    public Text? nameField;
    public Text? numberField;
    public RectTransform? myRect;
    public Image[] myImages = [];

    private Model? model;

    /// <summary>The bound model changed.</summary>
    public event Action? ModelChanged;

    /// <summary>The button redrew its state.</summary>
    public event Action? LockStatusChanged;

    /// <summary>The bound model's release moment passed.</summary>
    public event Action? UnlockedByTime;

    public Model? Model
    {
        get => model;
        protected set
        {
            if (model is not null)
            {
                model.UnlockedByTime -= OnModelUnlockedByTime;
            }

            model = value;
            ModelChanged?.Invoke();
            if (model is not null)
            {
                model.UnlockedByTime += OnModelUnlockedByTime;
            }
        }
    }

    public RectTransform RectTransform => myRect ?? Object.RectTransform!;

    public bool IsLockedByTime => model is not null && model.IsLockedByTime;

    public bool IsAvailable => model is not null && model.IsAvailable;

    public abstract bool IsLocked { get; }

    public abstract bool IsPreloaded { get; }

    public override void OnPop()
    {
        base.OnPop();
        Object.SetActive(true);
    }

    public override void OnReturnedToPool() => Model = null;

    protected void SetSprite(Sprite? sprite)
    {
        foreach (var image in myImages)
        {
            if (image is not null)
            {
                image.Sprite = sprite;
            }
        }
    }

    protected void RaiseLockStatusChanged() => LockStatusChanged?.Invoke();

    protected override void OnDestroy()
    {
        if (model is not null)
        {
            model.UnlockedByTime -= OnModelUnlockedByTime;
        }
    }

    private void OnModelUnlockedByTime() => UnlockedByTime?.Invoke();
}
