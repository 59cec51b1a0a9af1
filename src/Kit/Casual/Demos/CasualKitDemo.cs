using Dohyo.Engine;
using VAzezuzGameKit;

namespace VeskoKit.Demos;

/// <summary>The gallery's casual page: buttons that highlight a card with the hand and a typed guide, and clear it again.</summary>
public class CasualKitDemo : Component
{
    /// <summary>The objects lifted above the dim layer.</summary>
    public SceneObject[] highlighted = Array.Empty<SceneObject>();

    /// <summary>Where the hand points.</summary>
    public UIRect? pointAt;

    public string guide = "Tap the card!";

    public int guidePosition;

    /// <summary>Types the guide into the guide box.</summary>
    public Typewriter? typewriter;

    public ShowHideComponent? pageUIE;

    public void Highlight()
    {
        Highlighter.Instance?.HighlightUIObjects(highlighted);
        if (pointAt != null)
        {
            Highlighter.Instance?.ShowHand(pointAt);
        }

        GuideBox.Instance?.ShowGuide(guide, guidePosition);
        if (typewriter != null)
        {
            typewriter.textToType = guide;
            typewriter.StartTyping();
        }
    }

    public void Clear()
    {
        Highlighter.Instance?.Dehighlight();
        Highlighter.Instance?.HideHand();
        GuideBox.Instance?.HideGuide();
    }

    /// <summary>Opens the page, or closes it (clearing the highlight) when it is open.</summary>
    public void TogglePage()
    {
        if (pageUIE == null)
        {
            return;
        }

        if (pageUIE.IsShown)
        {
            Clear();
            pageUIE.Hide();
        }
        else
        {
            pageUIE.Show();
        }
    }
}
