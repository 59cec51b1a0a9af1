using System.Globalization;
using System.Numerics;
using System.Text;
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// The analytics debug overlay: a small panel in the lower left corner over the game listing the latest events
/// sent, newest first. F4 shows and hides it. It lives across scene loads, on a canvas that takes no input.
/// </summary>
/// <remarks>The list is rebuilt only on a frame after new events arrived and while the panel is shown.</remarks>
public sealed class AnalyticsDebugOverlay : Component
{
    /// <summary>The overlay's scene object.</summary>
    public const string ObjectName = "Analytics Debug Overlay";

    /// <summary>How many events the panel lists.</summary>
    public const int Lines = 7;

    /// <summary>The key that shows and hides the panel.</summary>
    public const Key ToggleKey = Key.F4;

    private readonly AnalyticsEvent[] latest = new AnalyticsEvent[Lines];
    private readonly StringBuilder builder = new();
    private AnalyticsEventLog? log;
    private SceneObject? panel;
    private TextElement? listText;
    private long shownCount = -1;

    /// <summary>Whether the panel is shown.</summary>
    public bool IsShown => panel != null && panel.ActiveSelf;

    /// <summary>The text the panel lists now.</summary>
    public string Text => listText?.text ?? string.Empty;

    /// <summary>Creates the overlay for <paramref name="log"/> unless the run already has one; returns it.</summary>
    public static AnalyticsDebugOverlay Open(Runtime runtime, AnalyticsEventLog log, bool shown)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.FindFirst<AnalyticsDebugOverlay>(includeInactive: true) is { } existing)
        {
            return existing;
        }

        var root = new SceneObject(ObjectName);
        root.KeepAcrossLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.Expand;
        canvas.sortingOrder = 1100;
        var overlay = root.AddComponent<AnalyticsDebugOverlay>();
        overlay.Build(log);
        overlay.SetShown(shown);
        return overlay;
    }

    /// <summary>Removes the run's overlay, if it has one.</summary>
    public static void Close(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.FindFirst<AnalyticsDebugOverlay>(includeInactive: true) is { } existing)
        {
            runtime.Destroy(existing.SceneObject);
        }
    }

    /// <summary>Shows or hides the panel.</summary>
    public void SetShown(bool shown)
    {
        panel?.SetActive(shown);
        if (shown)
        {
            Refresh();
        }
    }

    protected override void OnEveryFrame()
    {
        if (Runtime.Input.WasKeyPressed(ToggleKey))
        {
            SetShown(!IsShown);
        }

        if (IsShown && log != null && log.Count != shownCount)
        {
            Refresh();
        }
    }

    private void Build(AnalyticsEventLog eventLog)
    {
        log = eventLog;
        panel = new SceneObject("Panel");
        panel.SetParent(Transform, keepWorldPose: false);
        var rect = panel.AddComponent<UIRect>();
        // Below the arena and left of the replay button, where the game shows nothing.
        rect.SetAnchorsAndPivot(Vector2.Zero, Vector2.Zero);
        rect.anchoredPosition = new Vector2(24f, 24f);
        rect.sizeDelta = new Vector2(780f, 400f);
        var background = panel.AddComponent<Image>();
        background.shape = ImageShape.RoundedRectangle;
        background.cornerRadius = 18f;
        background.color = new Color(0.05f, 0.06f, 0.1f, 0.72f);
        background.raycastTarget = false;

        var title = Label(panel, "Title", new Vector2(24f, -14f), new Vector2(732f, 48f), 34f, bold: true);
        title.text = "Analytics  (F4 hides)";
        title.color = new Color(1f, 0.82f, 0.3f);
        listText = Label(panel, "Events", new Vector2(24f, -66f), new Vector2(732f, 320f), 32f, bold: false);
    }

    private static TextElement Label(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, bool bold)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent.Transform, keepWorldPose: false);
        var rect = obj.AddComponent<UIRect>();
        rect.SetAnchorsAndPivot(new Vector2(0f, 1f), new Vector2(0f, 1f));
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        var text = obj.AddComponent<TextElement>();
        text.fontSize = fontSize;
        text.bold = bold;
        text.alignment = Alignment.UpperLeft;
        text.wrap = false;
        text.color = Color.White;
        text.raycastTarget = false;
        return text;
    }

    private void Refresh()
    {
        if (log == null || listText == null)
        {
            return;
        }

        shownCount = log.Count;
        var count = log.CopyRecent(latest);
        builder.Clear();
        if (count == 0)
        {
            builder.Append("no events yet");
        }

        for (var i = 0; i < count; i++)
        {
            var item = latest[i];
            if (i > 0)
            {
                builder.Append('\n');
            }

            builder.Append(new DateTime(item.UtcTicks, DateTimeKind.Utc).ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture));
            builder.Append("  ").Append(item.Name);
            if (item.Level > 0)
            {
                builder.Append("  L").Append(item.Level.ToString(CultureInfo.InvariantCulture));
            }

            if (item.Detail != null)
            {
                builder.Append("  ").Append(item.Detail);
            }
        }

        listText.Text = builder.ToString();
    }
}
