namespace Engine.UI;

/// <summary>
/// A component that reports sizes to the layout: minimum, preferred and flexible width and height
/// (a negative value means "no opinion"). The input passes run children before parents.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among elements on one object, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>A component that places or sizes rectangles; the placement passes run parents before children.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that arranges its children (a layout group); groups chain into one layout root.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle (a content size fitter); it runs before the object's groups.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Lets an element opt out of its parent's layout.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
