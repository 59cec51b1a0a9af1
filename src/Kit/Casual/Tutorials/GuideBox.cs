using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>Shows a short guide text in a box standing at one of several authored places.</summary>
public class GuideBox : Component
{
    /// <summary>The first guide box created; later ones do not replace it.</summary>
    public static GuideBox? Instance { get; private set; }

    public ShowHideComponent? boxUIE;

    public TextElement? guideTXT;

    /// <summary>The places the box can stand at, chosen by index.</summary>
    public UIRect[] positions = Array.Empty<UIRect>();

    [StaticReset]
    internal static void ResetStatics() => Instance = null;

    protected override void OnCreated()
    {
        if (Instance == null || !Instance.Exists())
        {
            Instance = this;
        }
    }

    /// <summary>Moves the box to <c>positions[positionIndex]</c>, writes the text and shows the box.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index names no authored position.</exception>
    public void ShowGuide(string guide, int positionIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(positionIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(positionIndex, positions.Length);
        if (boxUIE != null && positions[positionIndex] != null)
        {
            boxUIE.Transform.Position = positions[positionIndex].Transform.Position;
        }

        if (guideTXT != null)
        {
            guideTXT.Text = guide;
        }

        boxUIE?.Show();
    }

    public void HideGuide() => boxUIE?.Hide();
}
