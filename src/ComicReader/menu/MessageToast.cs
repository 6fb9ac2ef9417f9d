using Engine.Core;
using Engine.Routines;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// A short message card in front of the menu (a download that failed, and why). It fades in, stays a
/// few seconds and fades out; a new message replaces the one showing. It blocks no input.
/// </summary>
public class MessageToast : Behaviour
{
    public Text? titleText;
    public Text? messageText;
    public CanvasGroup? group;
    public float fadeSeconds = 0.25f;
    public float holdSeconds = 4f;

    private Routine? showing;

    /// <summary>The title and message last shown (empty until the first).</summary>
    public string LastTitle { get; private set; } = string.Empty;

    public string LastMessage { get; private set; } = string.Empty;

    public bool IsShowing => Object.ActiveSelf;

    /// <param name="holdFor">Seconds the card stays before it fades; <see cref="holdSeconds"/> when null.</param>
    public void Show(string title, string message, float? holdFor = null)
    {
        LastTitle = title;
        LastMessage = message;
        if (titleText is not null)
        {
            titleText.Content = title;
        }

        if (messageText is not null)
        {
            messageText.Content = message;
        }

        Object.SetActive(true);
        StopRoutine(showing);
        showing = StartRoutine(ShowRoutine(holdFor ?? holdSeconds));
    }

    public void Hide()
    {
        StopRoutine(showing);
        showing = null;
        Object.SetActive(false);
    }

    private IEnumerator<Wait> ShowRoutine(float hold)
    {
        for (var t = 0f; t < fadeSeconds; t += Time.UnscaledDeltaTime)
        {
            SetAlpha(t / fadeSeconds);
            yield return Wait.NextFrame;
        }

        SetAlpha(1f);
        yield return Wait.RealSeconds(hold);
        for (var t = 0f; t < fadeSeconds; t += Time.UnscaledDeltaTime)
        {
            SetAlpha(1f - (t / fadeSeconds));
            yield return Wait.NextFrame;
        }

        showing = null;
        Object.SetActive(false);
    }

    private void SetAlpha(float alpha)
    {
        if (group is not null)
        {
            group.Alpha = Math.Clamp(alpha, 0f, 1f);
        }
    }
}
