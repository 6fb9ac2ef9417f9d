using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.UI;

/// <summary>One background the picker can show, and the colour that goes with it.</summary>
[Serializable]
public sealed class BackCollection
{
    public Sprite? myBack;

    public Color MyColor = Color.White;
}

/// <summary>
/// Shows one of its configured backgrounds on the image of its object: a random one when it wakes (never
/// the first when there are two or more, since the draw avoids the current selection, which starts at 0),
/// then whichever <see cref="SwitchBack"/> asks for.
/// </summary>
public class BackController : Behaviour
{
    /// <summary>Asks for a random entry other than the one shown.</summary>
    public const int SELECT_RANDOM = -1;

    public BackCollection[] backCollection = [];

    /// <summary>The entry shown.</summary>
    public int CurrentSelection { get; private set; }

    /// <summary>The image on this object that shows the background.</summary>
    public Image? MyBackImage { get; private set; }

    public void SwitchBack(int backIndex)
    {
        if (backIndex < 0)
        {
            Log.Error("BackController.SwitchBack got index below 0.");
            return;
        }

        if (backIndex >= backCollection.Length)
        {
            Log.Error("BackController.SwitchBack got index above back collection size.");
            return;
        }

        ChooseBack(backIndex);
    }

    /// <summary>The colour of the shown entry (white when there is none).</summary>
    public Color GetColor() =>
        CurrentSelection >= 0 && CurrentSelection < backCollection.Length ? backCollection[CurrentSelection].MyColor : Color.White;

    protected override void Awake() => ChooseBack(SELECT_RANDOM);

    private void ChooseBack(int backIndex)
    {
        if (backCollection.Length == 0)
        {
            Log.Error($"BackController on {Object.Name} has no backgrounds to choose from; it shows none.");
            return;
        }

        // Seeded from the engine clock's tick count, so every choice is a fresh draw.
        var random = new Random((int)(Runtime.Current.Clock.Seconds * 1000.0 % int.MaxValue));
        MyBackImage = GetComponent<Image>();
        if (backIndex == SELECT_RANDOM)
        {
            backIndex = RandomIndex(random);
        }

        CurrentSelection = backIndex;
        if (MyBackImage is null)
        {
            Log.Error($"BackController on {Object.Name} has no image to show its background on.");
            return;
        }

        MyBackImage.Sprite = backCollection[backIndex].myBack;
    }

    private int RandomIndex(Random random)
    {
        if (backCollection.Length == 1)
        {
            return 0;
        }

        int index;
        do
        {
            index = random.Next(0, backCollection.Length);
        }
        while (index == CurrentSelection);

        return index;
    }
}
