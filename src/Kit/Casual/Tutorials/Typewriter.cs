using System.Text;
using Dohyo.Engine;
using VeskoKit;

namespace VAzezuzGameKit;

/// <summary>Reveals a text letter by letter into the text element on its object, with a click per letter.</summary>
/// <remarks>
/// <para>Our engine has no 3D text label, so the typewriter always writes the interface text element found on
/// its own object; <see cref="usesWorldText"/> is cleared on the first frame.</para>
/// <para>It types only while the text can be seen. A box that hides switches its objects off, and their
/// tasks end: the typewriter keeps the letter it is at, and goes on from it when its object comes back; while
/// a show/hide element or group it stands in (its own object's or a parent's) is hiding, or hidden without
/// switching off, it waits. The wait before the first letter counts only once the text shows. Whatever was
/// written into the text meanwhile (a guide box writes its whole text as it shows) is put back to the letters
/// typed so far, so a box shown again never shows the text ahead of the typing.</para>
/// </remarks>
public class Typewriter : Component
{
    public string textToType = string.Empty;

    public bool playOnStart = true;

    /// <summary>Seconds between the order to type and the first letter.</summary>
    public float startAfter;

    /// <summary>Seconds waited after each letter.</summary>
    public float durationBetweenLetters = 0.025f;

    public AudioClip? clickSFX;

    public TextElement? uiText;

    public bool usesWorldText = true;

    [NotAuthored]
    public StringBuilder curText = new();

    [NotAuthored]
    public FrameTask? typingEnum;

    // The text being typed, the index of its next letter, and whether the wait before the first letter is over.
    private string typing = string.Empty;
    private int nextLetter;
    private bool started;
    private string typed = string.Empty;

    // The show/hide elements and groups the text stands in, its own object's first; found once.
    private ShowHideComponent[]? shownBy;

    /// <summary>True while letters are still to come (also while the typing waits for its text to show).</summary>
    public bool IsTyping => nextLetter < typing.Length || typingEnum is { IsRunning: true };

    /// <summary>True while the text can be seen: its object active, and no show/hide element or group it stands in hidden or hiding.</summary>
    public bool IsVisible
    {
        get
        {
            if (!SceneObject.ActiveInHierarchy)
            {
                return false;
            }

            FindShownBy();
            foreach (var shown in shownBy!)
            {
                if (shown.Exists() && shown.Enabled && !shown.IsShown)
                {
                    return false;
                }
            }

            return true;
        }
    }

    protected override void OnEnabled()
    {
        // Back from a hidden box: the typing its switching off ended goes on from its letter.
        if (nextLetter < typing.Length && typingEnum is not { IsRunning: true } && KeepTyped())
        {
            typingEnum = StartTask(Typing());
        }
    }

    protected override void OnFirstFrame()
    {
        usesWorldText = false;
        uiText ??= GetComponent<TextElement>();
        if (playOnStart)
        {
            StartTyping();
        }
    }

    /// <summary>Starts typing from an empty text, stopping a typing already under way; on an object that is
    /// switched off, the typing begins when it comes back.</summary>
    public void StartTyping()
    {
        typingEnum?.Stop();
        typingEnum = null;
        uiText ??= GetComponent<TextElement>();
        curText.Clear();
        typed = string.Empty;
        typing = textToType ?? string.Empty;
        nextLetter = 0;
        started = false;
        if (SceneObject.ActiveInHierarchy)
        {
            typingEnum = StartTask(Typing());
        }
        else if (typing.Length > 0 && uiText != null)
        {
            uiText.Text = typed;
        }
    }

    private IEnumerator<Wait?> Typing()
    {
        while (nextLetter < typing.Length)
        {
            while (!IsVisible)
            {
                if (!KeepTyped())
                {
                    yield break;
                }

                yield return null;
            }

            if (!started)
            {
                started = true;
                if (startAfter > 0.001f)
                {
                    yield return Yielders.GetWaitForSeconds(startAfter);
                    continue;
                }
            }

            curText.Append(typing[nextLetter++]);
            typed = curText.ToString();
            if (uiText != null)
            {
                uiText.Text = typed;
            }

            if (clickSFX != null)
            {
                SFXPlayer.Play(clickSFX, 1f, 1f, 0f, 0f, false);
            }

            if (durationBetweenLetters > 0.001f)
            {
                yield return Yielders.GetWaitForSeconds(durationBetweenLetters);
            }
        }
    }

    private void FindShownBy()
    {
        if (shownBy != null)
        {
            return;
        }

        var found = new List<ShowHideComponent>();
        for (var at = Transform; at != null; at = at.Parent)
        {
            found.AddRange(at.SceneObject.GetComponents<ShowHideComponent>());
        }

        shownBy = found.ToArray();
        foreach (var shown in shownBy)
        {
            shown.OnShowStarted.AddListener(HoldBackOnShow);
        }
    }

    /// <summary>A box starting to show after its text was written whole shows only the letters typed so far.</summary>
    private void HoldBackOnShow()
    {
        if (nextLetter < typing.Length)
        {
            KeepTyped();
        }
    }

    /// <summary>
    /// While waiting, keeps the text at the letters typed so far: the whole text, or a start of it, written
    /// meanwhile is put back. Another text written meanwhile ends the typing instead (whoever wrote it has moved
    /// on), and is kept.
    /// </summary>
    /// <returns>False when the typing was ended.</returns>
    private bool KeepTyped()
    {
        if (uiText == null || uiText.Text == typed)
        {
            return true;
        }

        if (!typing.StartsWith(uiText.Text ?? string.Empty, StringComparison.Ordinal))
        {
            nextLetter = typing.Length;
            return false;
        }

        uiText.Text = typed;
        return true;
    }
}
