using System.Text;
using Dohyo.Engine;
using VeskoKit;

namespace VAzezuzGameKit;

/// <summary>Reveals a text letter by letter into the text element on its object, with a click per letter.</summary>
/// <remarks>
/// Our engine has no 3D text label, so the typewriter always writes the interface text element found on
/// its own object; <see cref="usesWorldText"/> is cleared on the first frame.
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

    /// <summary>True while letters are still to come.</summary>
    public bool IsTyping => typingEnum is { IsRunning: true };

    protected override void OnFirstFrame()
    {
        usesWorldText = false;
        uiText ??= GetComponent<TextElement>();
        if (playOnStart)
        {
            StartTyping();
        }
    }

    /// <summary>Starts typing from an empty text, stopping a typing already under way.</summary>
    public void StartTyping()
    {
        typingEnum?.Stop();
        typingEnum = StartTask(Typing());
    }

    private IEnumerator<Wait?> Typing()
    {
        curText.Clear();
        if (startAfter > 0.001f)
        {
            yield return Yielders.GetWaitForSeconds(startAfter);
        }

        var text = textToType ?? string.Empty;
        for (var i = 0; i < text.Length; i++)
        {
            curText.Append(text[i]);
            if (uiText != null)
            {
                uiText.Text = curText.ToString();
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
}
