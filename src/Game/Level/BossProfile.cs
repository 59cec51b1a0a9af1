using Dohyo.Engine;

/// <summary>
/// One boss of the duels, authored as a settings asset under "Bosses": who he is (name, taunt), how he looks
/// (size, skin, belt, topknot), how hard he is (health, clock, punch cool-down), and the advice the duel
/// gives against him, with the tapping it describes.
/// </summary>
public sealed class BossProfile : SettingsAsset
{
    /// <summary>The name on the health bar's plate.</summary>
    public string bossName = string.Empty;

    /// <summary>The line he says as he steps into the ring.</summary>
    public string taunt = string.Empty;

    /// <summary>How to beat him, shown under the tap hint and on the lose card.</summary>
    public string advice = string.Empty;

    /// <summary>
    /// The seconds between two taps that <see cref="advice"/> asks for: tapping at this pace from the start
    /// of play wins the duel (the tests play it).
    /// </summary>
    public float adviceTapEvery = 1f;

    /// <summary>His full health; a whole number of the fight's <c>playerDamage</c>.</summary>
    public float maxBossHealth = 1f;

    /// <summary>Seconds on the clock.</summary>
    public float maxFightDuration = 20f;

    /// <summary>Seconds between two of the player's punches.</summary>
    public float punchCoolDown = 0.7f;

    /// <summary>The fighter's scale (the boss template is built at player size).</summary>
    public float size = 2f;

    /// <summary>The scale of his topknot against the template's.</summary>
    public float topknotSize = 1f;

    public Color skinColor = Color.White;

    /// <summary>The darker skin of ears, navel and feet.</summary>
    public Color skinShadeColor = Color.White;

    /// <summary>The belt, its apron and the body of the mawashi.</summary>
    public Color beltColor = Color.White;

    /// <summary>The belt's knot and hanging cords.</summary>
    public Color beltKnotColor = Color.White;

    /// <summary>Hair, topknot and brows.</summary>
    public Color hairColor = Color.Black;
}
