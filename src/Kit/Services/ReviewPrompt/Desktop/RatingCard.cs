using System.Globalization;
using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit.ReviewPrompt;

/// <summary>
/// The in-game rating card: a dimmed screen with a card asking for a rating, five stars and "Not now". Picking
/// a star stores the rating, sends "review:rated:N" as a design event, thanks the player and closes the card;
/// "Not now" sends "review:notNow" and closes it. The card lives across scene loads until it is closed.
/// </summary>
/// <remarks>
/// It fades in <see cref="AppearDelay"/> seconds after it is opened, so the win screen shows first; the
/// review flow counts as launched once it is on screen. Until then it lets the pointer through.
/// </remarks>
public sealed class RatingCard : Component
{
    /// <summary>The card's scene object.</summary>
    public const string ObjectName = "Rating Card";

    /// <summary>How long the thanks stay before the card closes, in seconds.</summary>
    public const float ThanksSeconds = 0.9f;

    /// <summary>Seconds of unscaled time before the card appears, and how long it takes to fade in.</summary>
    public const float AppearDelay = 1.2f;
    public const float FadeIn = 0.25f;

    private static readonly Color StarOff = new(0.82f, 0.84f, 0.9f);
    private static readonly Color StarOn = new(1f, 0.76f, 0.16f);

    private readonly Button[] stars = new Button[5];
    private ReviewOperation? launch;
    private OpacityGroup? group;
    private float shownFor = -AppearDelay;
    private TextElement? prompt;
    private Button? notNow;
    private int rating;

    /// <summary>The stars, from one to five.</summary>
    public IReadOnlyList<Button> Stars => stars;

    /// <summary>The "Not now" button.</summary>
    public Button? NotNow => notNow;

    /// <summary>The rating picked, 0 before one is.</summary>
    public int Rating => rating;

    /// <summary>Whether the card is on screen (fading in or shown).</summary>
    public bool IsShown => shownFor > 0f;

    /// <summary>Builds the card over the game; <paramref name="launch"/> ends when it is first on screen.</summary>
    public static RatingCard Open(Runtime runtime, ReviewOperation launch)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = new SceneObject(ObjectName);
        root.KeepAcrossLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.Expand;
        canvas.sortingOrder = 800;
        root.AddComponent<PointerInputReceiver>();
        var group = root.AddComponent<OpacityGroup>();
        group.alpha = 0f;
        group.noInputWhenTransparent = true;
        var card = root.AddComponent<RatingCard>();
        card.group = group;
        card.launch = launch;
        card.Build();
        return card;
    }

    /// <summary>Picks a rating of <paramref name="stars"/> (1 to 5).</summary>
    public void Rate(int stars)
    {
        if (rating != 0 || stars is < 1 or > 5)
        {
            return;
        }

        rating = stars;
        Runtime.Store.SetInt(RatingCardReview.RatingKey, stars);
        AnalyticsAdapters.Design.DesignEvent("review:rated:" + stars.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < this.stars.Length; i++)
        {
            ((Image)this.stars[i].TargetGraphic!).color = i < stars ? StarOn : StarOff;
            this.stars[i].interactable = false;
        }

        if (prompt != null)
        {
            prompt.Text = "Thank you!";
        }

        if (notNow != null)
        {
            notNow.SceneObject.SetActive(false);
        }

        CallLater(Close, ThanksSeconds);
    }

    /// <summary>Closes the card without a rating.</summary>
    public void Dismiss()
    {
        if (rating != 0)
        {
            return;
        }

        AnalyticsAdapters.Design.DesignEvent("review:notNow");
        Close();
    }

    public void Close() => Runtime.Destroy(SceneObject);

    protected override void OnEveryFrame()
    {
        shownFor += Runtime.Time.UnscaledDeltaTime;
        if (group != null)
        {
            group.Alpha = Math.Clamp(shownFor / FadeIn, 0f, 1f);
        }

        if (shownFor <= 0f)
        {
            return;
        }

        launch?.Complete(ReviewErrorCode.NoError);

        // Until a rating is picked, the stars up to the one under the pointer light up.
        if (rating == 0)
        {
            var hovered = 0;
            for (var i = 0; i < stars.Length; i++)
            {
                if (stars[i].IsHovered)
                {
                    hovered = i + 1;
                }
            }

            for (var i = 0; i < stars.Length; i++)
            {
                ((Image)stars[i].TargetGraphic!).color = i < hovered ? StarOn : StarOff;
            }
        }
    }

    // Closed before it was ever drawn: the flow did not launch.
    protected override void OnDestroyed() => launch?.Complete(ReviewErrorCode.ErrorLaunchingFlow);

    private void Build()
    {
        // The dim covers the whole screen and takes the pointer, so nothing under the card is pressed.
        var dim = Element("Dim", Transform, Vector2.Zero, Vector2.Zero);
        Stretch(dim);
        dim.SceneObject.AddComponent<Image>().color = new Color(0.04f, 0.05f, 0.12f, 0.55f);

        var panel = Element("Card", Transform, new Vector2(0f, 40f), new Vector2(880f, 620f));
        var panelImage = panel.SceneObject.AddComponent<Image>();
        panelImage.shape = ImageShape.RoundedRectangle;
        panelImage.cornerRadius = 48f;
        panelImage.color = Color.White;

        var title = Text(panel.Transform, "Title", new Vector2(0f, 200f), new Vector2(800f, 110f), 72f, bold: true);
        title.text = "Enjoying the game?";
        title.color = new Color(0.16f, 0.18f, 0.3f);

        prompt = Text(panel.Transform, "Prompt", new Vector2(0f, 100f), new Vector2(800f, 80f), 46f, bold: false);
        prompt.text = "Tap a star to rate it";
        prompt.color = new Color(0.38f, 0.4f, 0.52f);

        for (var i = 0; i < stars.Length; i++)
        {
            var star = Element("Star " + (i + 1).ToString(CultureInfo.InvariantCulture), panel.Transform, new Vector2((i - 2) * 150f, -30f), new Vector2(132f, 132f));
            var image = star.SceneObject.AddComponent<Image>();
            image.shape = ImageShape.Star;
            image.color = StarOff;
            var button = star.SceneObject.AddComponent<Button>();
            button.targetGraphic = image;
            button.pressedScale = 0.9f;
            var value = i + 1;
            button.OnClick.AddListener(() => Rate(value));
            stars[i] = button;
        }

        var later = Element("Not now", panel.Transform, new Vector2(0f, -210f), new Vector2(420f, 110f));
        var laterImage = later.SceneObject.AddComponent<Image>();
        laterImage.shape = ImageShape.RoundedRectangle;
        laterImage.cornerRadius = 55f;
        laterImage.color = new Color(0.9f, 0.92f, 0.97f);
        notNow = later.SceneObject.AddComponent<Button>();
        notNow.targetGraphic = laterImage;
        notNow.pressedScale = 0.95f;
        notNow.OnClick.AddListener(Dismiss);
        var laterText = Text(later.Transform, "Label", Vector2.Zero, new Vector2(400f, 100f), 48f, bold: true);
        laterText.text = "Not now";
        laterText.color = new Color(0.3f, 0.33f, 0.48f);
    }

    private static UIRect Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, keepWorldPose: false);
        var rect = obj.AddComponent<UIRect>();
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }

    private static void Stretch(UIRect rect)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
    }

    private static TextElement Text(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, bool bold)
    {
        var rect = Element(name, parent, position, size);
        var text = rect.SceneObject.AddComponent<TextElement>();
        text.fontSize = fontSize;
        text.bold = bold;
        text.raycastTarget = false;
        return text;
    }
}
