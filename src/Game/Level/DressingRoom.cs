using Dohyo.Engine;
using VAzezuzGameKit;
using VeskoKit;

/// <summary>
/// The dressing room opened from the HUD: tabs of skins for the player's wrestler, each skin bought once with
/// coins and then worn by choosing it. The choice is stored under the skinnable object's "_SKIN" key, which
/// the wrestler's skinners read in every level.
/// </summary>
/// <remarks>
/// <para>A bought skin is kept under the object's id, the skin name and "_OWNED"; skins priced 0 are owned from the start.</para>
/// <para>
/// The room opens only while the player may swipe (<see cref="MayOpen"/>): never during a dash, an
/// opponent's turn, a death, the win sequence or a boss duel, whose clock would run on behind it. The open
/// button is dimmed while it may not open, and hidden once the level is decided. While the room is open the
/// player's swipe control is switched off (the keys would dash the wrestler behind it), and a death closes it.
/// </para>
/// </remarks>
public class DressingRoom : Component
{
    public const string OwnedSuffix = "_OWNED";

    public ShowHideComponent? panelUIE;

    public Button? openBTN;

    public Button? closeBTN;

    /// <summary>Hidden once the level is over.</summary>
    public SceneObject? openButtonObject;

    /// <summary>The "not enough coins" note, hidden again a moment after it shows.</summary>
    public ShowHideComponent? outOfCoinsUIE;

    public float outOfCoinsDuration = 1.4f;

    public string coinsID = CoinReward.CoinsID;

    /// <summary>The skinnable object whose worn skin the open button's icon shows ("PlayerBelt").</summary>
    public string iconObjectID = string.Empty;

    /// <summary>The open button's icon: each of its images takes the colour of the same-named image in the worn card's "Swatch".</summary>
    public Transform? openIcon;

    [NotAuthored]
    public List<SkinCard> cards = new();

    private LevelManager? levelManager;
    private PlayerMotor? player;
    private SwipeController? swiper;
    private PlayerHealthy? playerHealth;
    private bool holdsSwiper;

    /// <summary>True while the room is open.</summary>
    public bool IsOpen => panelUIE is { IsShown: true };

    /// <summary>
    /// True while the player may swipe: the wrestler has the control, stands still and lives, and the game is
    /// not paused. Outside a level (no wrestler) the room may always open.
    /// </summary>
    public bool MayOpen =>
        !PauseMenu.IsPaused && !IsDecided
        && (!player.Exists() || (player!.Activated && !player.IsMoving && swiper is { Enabled: true }));

    /// <summary>True once the level is decided: the last opponent is down (the win or the boss duel follows) or the wrestler is dead.</summary>
    private bool IsDecided =>
        (levelManager.Exists() && levelManager!.enemies.Length > 0 && levelManager.remainingEnemies <= 0)
        || (playerHealth.Exists() && playerHealth!.IsDead);

    public static string OwnedKey(string objectID, string skinName) => objectID + "_" + skinName + OwnedSuffix;

    public static string WornSkin(string objectID, string defaultSkin) =>
        ObjectSkinner.StoredSkinName(objectID, "Skins/" + objectID, defaultSkin);

    protected override void OnCreated()
    {
        cards = GetComponentsInChildren<SkinCard>(includeInactive: true);
        foreach (var card in cards)
        {
            card.room = this;
        }

        CarryOverFormerNames();
        RefreshIcon();
        openBTN?.onClick.AddListener(Open);
        closeBTN?.onClick.AddListener(Close);
        levelManager = Runtime.FindFirst<LevelManager>();
        player = Runtime.FindFirst<PlayerMotor>();
        swiper = player?.GetComponent<SwipeController>();
        playerHealth = player?.GetComponent<PlayerHealthy>();
        playerHealth?.onDiedGeneric.AddListener(Close);
    }

    protected override void OnEnabled() => levelManager?.OnLevelEnded.AddListener(OnLevelEnded);

    protected override void OnDisabled() => levelManager?.OnLevelEnded.RemoveListener(OnLevelEnded);

    /// <summary>Opens the room, when the player may swipe; otherwise nothing.</summary>
    public void Open()
    {
        if (!MayOpen || panelUIE == null)
        {
            return;
        }

        Refresh();
        panelUIE.Show();
        if (swiper is { Enabled: true })
        {
            swiper.Enabled = false;
            holdsSwiper = true;
        }
    }

    /// <summary>Closes the room and gives the wrestler his control back, if the room took it and he still lives.</summary>
    public void Close()
    {
        panelUIE?.Hide();
        if (holdsSwiper)
        {
            holdsSwiper = false;
            if (swiper.Exists() && !swiper!.Enabled && !(playerHealth.Exists() && playerHealth!.IsDead))
            {
                swiper.Enabled = true;
            }
        }
    }

    public void OnLevelEnded()
    {
        Close();
        openButtonObject?.SetActive(false);
    }

    protected override void OnEveryFrame()
    {
        if (IsDecided)
        {
            if (IsOpen || holdsSwiper)
            {
                Close();
            }

            if (openButtonObject is { ActiveSelf: true })
            {
                openButtonObject.SetActive(false);
            }

            return;
        }

        if (openBTN != null)
        {
            openBTN.interactable = IsOpen || MayOpen;
        }
    }

    public void HideOutOfCoins() => outOfCoinsUIE?.Hide();

    /// <summary>
    /// A skin bought or worn under a name it no longer has is kept under its new one; runs before the
    /// wrestler's skinners read the worn skin on their first frame.
    /// </summary>
    private void CarryOverFormerNames()
    {
        var store = Runtime.Store;
        foreach (var card in cards)
        {
            var wornKey = card.objectID + ObjectSkinner.SkinKeySuffix;
            foreach (var former in card.formerNames)
            {
                if (store.HasKey(OwnedKey(card.objectID, former)))
                {
                    store.SetInt(OwnedKey(card.objectID, card.skinName), 1);
                    store.DeleteKey(OwnedKey(card.objectID, former));
                }

                if (store.HasKey(wornKey) && store.GetString(wornKey) == former)
                {
                    store.SetString(wornKey, card.skinName);
                }
            }
        }
    }

    public bool IsOwned(SkinCard card) => card.price <= 0f || Runtime.Store.HasKey(OwnedKey(card.objectID, card.skinName));

    /// <summary>Buys the card's skin when it is not owned yet (if the coins suffice), then wears it.</summary>
    /// <returns>True when the skin is now worn.</returns>
    public bool Choose(SkinCard card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!IsOwned(card))
        {
            if (ConsumablesManager.Instance is not { } coins || !coins.DeductUnits(coinsID, card.price, displayOutOfUnitsUIEG: true))
            {
                CancelCall(HideOutOfCoins);
                CallLater(HideOutOfCoins, outOfCoinsDuration);
                return false;
            }

            Runtime.Store.SetInt(OwnedKey(card.objectID, card.skinName), 1);
        }

        Runtime.Store.SetString(card.objectID + ObjectSkinner.SkinKeySuffix, card.skinName);
        foreach (var skinner in Runtime.FindAll<ObjectSkinner>())
        {
            if (skinner.objectID == card.objectID)
            {
                skinner.LoadSkin(card.skinName);
            }
        }

        Refresh();
        return true;
    }

    /// <summary>Paints the open button's icon like the worn skin's card.</summary>
    public void RefreshIcon()
    {
        if (openIcon == null || WornCard(iconObjectID)?.Transform.Find("Swatch") is not { } swatch)
        {
            return;
        }

        for (var i = 0; i < openIcon.ChildCount; i++)
        {
            var part = openIcon.GetChild(i);
            if (part.SceneObject.GetComponent<Image>() is { } image && swatch.Find(part.SceneObject.Name)?.SceneObject.GetComponent<Image>() is { } look)
            {
                image.color = look.color;
            }
        }
    }

    /// <summary>The card of the skin worn on <paramref name="objectID"/>, or null.</summary>
    public SkinCard? WornCard(string objectID)
    {
        var defaultSkin = cards.FirstOrDefault(c => c.objectID == objectID && c.price <= 0f)?.skinName ?? string.Empty;
        var worn = WornSkin(objectID, defaultSkin);
        return cards.FirstOrDefault(c => c.objectID == objectID && c.skinName == worn);
    }

    /// <summary>Brings every card's price, lock and worn mark, and the open button's icon, up to date.</summary>
    public void Refresh()
    {
        RefreshIcon();
        var coins = ConsumablesManager.Instance?.GetConsumableUnits(coinsID) ?? 0f;
        foreach (var card in cards)
        {
            var defaultSkin = cards.FirstOrDefault(c => c.objectID == card.objectID && c.price <= 0f)?.skinName ?? string.Empty;
            card.Refresh(IsOwned(card), WornSkin(card.objectID, defaultSkin) == card.skinName, coins >= card.price);
        }
    }
}
