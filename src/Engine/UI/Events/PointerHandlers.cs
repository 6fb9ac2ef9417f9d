namespace Engine.UI;

/// <summary>Marker of the components that receive pointer events.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release on the same object, with no drag taken by another object in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Mouse wheel over the object; <see cref="PointerEventData.ScrollDelta"/> y is positive away from the user.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>
/// Lets a drag handler decline a drag that begins in a direction it does not scroll (a vertical list
/// inside a horizontal carousel), so the drag goes to the next drag handler above it.
/// </summary>
public interface IDragDirectionFilter : IEventSystemHandler
{
    bool AcceptsDrag(System.Numerics.Vector2 screenDelta);
}
