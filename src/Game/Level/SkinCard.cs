using Dohyo.Engine;

/// <summary>One skin of the dressing room: its name, price and look, and whether it is bought and worn.</summary>
public class SkinCard : Component
{
    /// <summary>The skin's template name in its object's skins folder.</summary>
    public string skinName = string.Empty;

    /// <summary>The skinnable object the skin is for ("PlayerBelt", "PlayerTopknot").</summary>
    public string objectID = string.Empty;

    public float price;

    /// <summary>Names the skin had before: a player who bought or wore it under one of them keeps it under this one.</summary>
    public string[] formerNames = Array.Empty<string>();

    public TextElement? priceTXT;

    public TextElement? stateTXT;

    /// <summary>Shown while the skin is not bought.</summary>
    public SceneObject? lockObject;

    /// <summary>Shown while the skin is worn.</summary>
    public SceneObject? wornObject;

    public Button? button;

    [NotAuthored]
    public DressingRoom? room;

    protected override void OnCreated() => button?.onClick.AddListener(Press);

    public void Press() => room?.Choose(this);

    /// <summary>Shows the card's price, lock and worn state.</summary>
    public void Refresh(bool owned, bool worn, bool affordable)
    {
        lockObject?.SetActive(!owned);
        wornObject?.SetActive(worn);
        if (priceTXT != null)
        {
            priceTXT.Text = owned ? string.Empty : price.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
            priceTXT.color = affordable ? new Color(0.36f, 0.2f, 0.16f) : new Color(0.75f, 0.25f, 0.2f);
        }

        if (stateTXT != null)
        {
            stateTXT.Text = worn ? "WORN" : owned ? "WEAR" : string.Empty;
        }
    }
}
