using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.UI;

#pragma warning disable IDE1006 // the framework's own name
/// <summary>Which way a progress bar fills.</summary>
public enum eBarDrawDirection
#pragma warning restore IDE1006
{
    Horisontal = 0,
    Vertical = 1,
}

/// <summary>
/// A progress bar holding a percentage, an amount and a maximum. The bar image gets a material of its own
/// (with "_Alpha" and "_Slider" at 1) so bars that share a material never move each other. Amounts are
/// stored as given; an amount above the maximum is logged, not refused.
/// </summary>
public sealed class ProgressBarController : Behaviour
{
    public Image? BarSprite;
    public Image? TopMaskSprite;
    public Image? BottomMaskSprite;
    public eBarDrawDirection BarDrawDirection;
    public bool ReceivesInput;
    public bool ShowText;
    public int MaxAmount;
    public int CurrentAmount;
    public int CurrentPercentage;

    protected override void Awake()
    {
        if (BarSprite is null)
        {
            return;
        }

        var shared = BarSprite.Material;
        var own = new Material(shared?.Shader ?? Material.Shaders.Default, (shared?.Name ?? Object.Name) + " (instance)");
        if (shared is not null)
        {
            foreach (var (key, value) in shared.Floats)
            {
                own.SetFloat(key, value);
            }
        }

        own.SetFloat("_Alpha", 1f);
        own.SetFloat("_Slider", 1f);
        BarSprite.Material = own;
    }

    public int GetPercent() => CurrentPercentage;

    public void SetPercent(int percent) => CurrentPercentage = Math.Clamp(percent, 0, 100);

    public int GetMaxAmount() => MaxAmount;

    public int GetCurrentAmount() => CurrentAmount;

    public void SetAmount(int maxAmountToSet, int currentAmountToSet)
    {
        SetMaxAmount(maxAmountToSet);
        SetCurrentAmount(currentAmountToSet);
    }

    public void SetMaxAmount(int maxAmount)
    {
        MaxAmount = maxAmount;
        if (maxAmount < CurrentAmount)
        {
            Log.Error("Progress Bar " + Object.Name + " got invalid max amount " + maxAmount + " when current amount is == " + CurrentAmount);
        }
    }

    public void SetCurrentAmount(int currentAmount)
    {
        CurrentAmount = currentAmount;
        if (MaxAmount < currentAmount)
        {
            Log.Error("Progress Bar " + Object.Name + " got invalid current amount " + currentAmount + " when max amount is == " + MaxAmount);
        }
    }
}
