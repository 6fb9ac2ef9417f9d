namespace ComicReader.Core;

/// <summary>The full-screen fade of animated state switches.</summary>
public interface IFadeScreen
{
    /// <summary>Shows the screen and makes it opaque, then calls back.</summary>
    void FadeIn(Action? callBack);

    /// <summary>Makes the screen transparent, calls back, then hides it.</summary>
    void FadeOut(Action? callBack);
}
