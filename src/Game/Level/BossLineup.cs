using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// Picks the boss of the current level from the authored line-up and dresses the shared boss fight set-up
/// for him: the sibling <see cref="BossFightManager"/>'s health, clock and cool-down, the boss fighter's size
/// and colours, the name plate, the taunt bubble and the advice texts.
/// </summary>
/// <remarks>
/// <para>
/// The first boss level takes the first boss, each <see cref="bossLevelEvery"/> levels after it the next;
/// past the last the line-up starts over (with six bosses from level 5, level 35 meets the first again).
/// </para>
/// <para>
/// The boss template is painted in a few base colours; every part painted a base colour takes the profile's
/// colour for it, so a part added to the template later is dressed too. This happens while the boss is still
/// hidden, before his parts are merged for drawing.
/// </para>
/// </remarks>
public class BossLineup : Component
{
    /// <summary>The bosses in the order they are met.</summary>
    public BossProfile[] bosses = Array.Empty<BossProfile>();

    public int firstBossLevel = 5;

    public int bossLevelEvery = 5;

    /// <summary>The boss template's skin colour, and the others below: the parts that take the profile's colours.</summary>
    public Color baseSkinColor = Color.White;

    public Color baseSkinShadeColor = Color.White;

    public Color baseBeltColor = Color.White;

    public Color baseBeltKnotColor = Color.White;

    public Color baseHairColor = Color.Black;

    /// <summary>Names of the topknot's parts, scaled by the profile's topknot size.</summary>
    public string[] topknotParts = Array.Empty<string>();

    public TextElement? nameText;

    public TextElement? tauntText;

    /// <summary>The name tag on the taunt bubble.</summary>
    public TextElement? speakerText;

    /// <summary>The taunt bubble, shown as the boss steps in and hidden <see cref="tauntDuration"/> seconds into play.</summary>
    public ShowHideComponent? tauntUIEG;

    public float tauntDuration = 1.5f;

    public TextElement? adviceText;

    /// <summary>The lose card's message.</summary>
    public TextElement? loseMessageText;

    /// <summary>The lose card's message: {0} is the boss's name, {1} the advice.</summary>
    public string loseMessageFormat = "{0} won this bout.\n{1}";

    /// <summary>The boss this level meets, or null when the line-up is empty.</summary>
    [NotAuthored]
    public BossProfile? current;

    // The taunt's hiding as one delegate, made once: a method group passed to a delayed call makes a new one each time.
    private Action? hideTaunt;

    /// <summary>The index in <see cref="bosses"/> of the boss met at <paramref name="levelNumber"/>, or -1 with no bosses.</summary>
    public int IndexFor(int levelNumber)
    {
        if (bosses.Length == 0)
        {
            return -1;
        }

        var every = Math.Max(1, bossLevelEvery);
        var step = Math.Max(0, levelNumber - firstBossLevel) / every;
        return step % bosses.Length;
    }

    /// <summary>The boss met at <paramref name="levelNumber"/>, or null with no bosses.</summary>
    public BossProfile? ProfileFor(int levelNumber) => IndexFor(levelNumber) is var i and >= 0 ? bosses[i] : null;

    /// <summary>Sets the duel's rules and the texts for <paramref name="profile"/>, and dresses the boss fighter.</summary>
    public void Apply(BossFightManager manager, BossProfile profile)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(profile);
        current = profile;
        manager.maxBossHealth = profile.maxBossHealth;
        manager.maxFightDuration = profile.maxFightDuration;
        manager.punchCoolDown = profile.punchCoolDown;
        SetText(nameText, profile.bossName);
        SetText(tauntText, profile.taunt);
        SetText(speakerText, profile.bossName);
        SetText(adviceText, profile.advice);
        SetText(loseMessageText, string.Format(System.Globalization.CultureInfo.InvariantCulture, loseMessageFormat, profile.bossName, profile.advice));
        // The manager may not have looked for its boss yet: the boss is this set-up's own child.
        var boss = manager.boss.Exists() ? manager.boss : GetComponentInChildren<Boss>(includeInactive: true);
        if (boss.Exists())
        {
            Dress(boss!.SceneObject, profile);
        }
    }

    /// <summary>Shows the taunt bubble (the boss's intro).</summary>
    public void ShowTaunt()
    {
        CancelCall(hideTaunt ??= HideTaunt);
        tauntUIEG?.Show();
    }

    /// <summary>Hides the taunt bubble after <see cref="tauntDuration"/> seconds (play has begun).</summary>
    public void HideTauntSoon()
    {
        CancelCall(hideTaunt ??= HideTaunt);
        CallLater(hideTaunt, tauntDuration);
    }

    public void HideTaunt()
    {
        CancelCall(hideTaunt ??= HideTaunt);
        tauntUIEG?.Hide();
    }

    protected override void OnCreated()
    {
        hideTaunt = HideTaunt;
        if (GetComponent<BossFightManager>() is { } manager && ProfileFor(ProgressManager.GetCurrentLevelNumber()) is { } profile)
        {
            Apply(manager, profile);
        }
    }

    private void Dress(SceneObject fighter, BossProfile profile)
    {
        fighter.Transform.LocalScale = new Vector3(profile.size);
        foreach (var renderer in fighter.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var colour = renderer.color;
            if (colour == baseSkinColor)
            {
                renderer.color = profile.skinColor;
            }
            else if (colour == baseSkinShadeColor)
            {
                renderer.color = profile.skinShadeColor;
            }
            else if (colour == baseBeltColor)
            {
                renderer.color = profile.beltColor;
            }
            else if (colour == baseBeltKnotColor)
            {
                renderer.color = profile.beltKnotColor;
            }
            else if (colour == baseHairColor)
            {
                renderer.color = profile.hairColor;
            }

            if (Array.IndexOf(topknotParts, renderer.SceneObject.Name) >= 0)
            {
                renderer.Transform.LocalScale *= profile.topknotSize;
            }
        }
    }

    private static void SetText(TextElement? element, string value)
    {
        if (element != null)
        {
            element.text = value;
        }
    }
}
