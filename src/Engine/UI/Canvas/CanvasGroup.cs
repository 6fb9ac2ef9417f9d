using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Fades and blocks a subtree: its <see cref="Alpha"/> multiplies the alpha of every graphic below
/// (and of groups below), <see cref="BlocksRaycasts"/> false lets pointers pass through the subtree,
/// and <see cref="Interactable"/> false makes the controls below ignore presses.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [Configured]
    private float alpha = 1f;

    public bool BlocksRaycasts = true;

    public bool Interactable = true;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True when every enabled group on the object and its ancestors lets controls be pressed.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }
}
