namespace ComicReader.UI;

/// <summary>Two x positions of a toggle's part: one for each side.</summary>
[Serializable]
public sealed class TogglePositions
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public float left;

    public float right;
#pragma warning restore IDE1006

    public TogglePositions()
    {
    }

    public TogglePositions(float left, float right)
    {
        this.left = left;
        this.right = right;
    }
}
