using System.Globalization;
using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>The on-screen bar of one consumable: its amount and its icon, which flying units head for.</summary>
public class ConsumableBar : Component
{
    public TextElement? amountTXT;

    public UIRect? iconRT;

    [NotAuthored]
    public float curAmount;

    // The count-up writes the same number many frames running; the text is only rebuilt when it changes.
    private float shownAmount = float.NaN;

    /// <summary>The amount last shown; writing it shows the number in the general format of the current culture.</summary>
    public float Amount
    {
        get => curAmount;
        set
        {
            curAmount = value;
            if (amountTXT == null || value.Equals(shownAmount))
            {
                return;
            }

            shownAmount = value;
            amountTXT.Text = value.ToString(CultureInfo.CurrentCulture);
        }
    }

    public UIRect? IconRect() => iconRT;

    public TextElement? AmountTXT() => amountTXT;
}
