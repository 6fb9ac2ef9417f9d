/*
 * Draws each slot as a UI image: Initialize stores the view created here, and ApplyPose passes it
 * back with the slot's combined alpha.
 */
using Engine.Core;
using Engine.UI;

namespace Engine.Skeletal;

public sealed partial class SkeletonAnimator
{
    partial void CreateSlotView(SceneObject slotObject, SlotData slot, ref object? view)
    {
        view = slotObject.AddComponent<Image>(image =>
        {
            image.Sprite = slot.Sprite;
            image.RaycastTarget = false;
        });
    }

    partial void SetSlotAlpha(object view, float value)
    {
        var image = (Image)view;
        // Skips the color write when the alpha is unchanged.
        if (image.Color.A != value)
        {
            image.Color = image.Color.WithAlpha(value);
        }
    }
}
