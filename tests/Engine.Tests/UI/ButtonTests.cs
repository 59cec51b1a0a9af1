/*
 * Drives buttons with a simulated pointer on a test canvas and checks when they click and how they
 * look. Each test builds its elements through the fixture, moves or presses the pointer at (270,
 * 480), the middle of the screen where elements are placed by default, and then reads click
 * counts, tints or scale. The probes at the end give the tests short calls for reading the tint
 * and press scale.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly InterfaceFixture ui = new();

    public void Dispose() => ui.Dispose();

    public static TheoryData<string, bool, bool, bool, bool> Cases => new()
    {
        // name, button interactable, button enabled, group interactable, expect a click
        { "interactable", true, true, true, true },
        { "not interactable", false, true, true, false },
        { "switched off component", true, false, true, false },
        { "under a group that is not interactable", true, true, false, false },
    };

    /// <summary>
    /// The three conditions are switched off one at a time, so each is shown to block the click by
    /// itself. The group sits on the parent panel, so its flag has to reach down to the button.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyAnInteractableButtonClicks(string name, bool interactable, bool enabled, bool groupInteractable, bool clicks)
    {
        var canvas = ui.Canvas();
        var panel = ui.Element(canvas, "Panel", new Vector2(600, 600));
        panel.SceneObject.AddComponent<OpacityGroup>().interactable = groupInteractable;
        var button = ui.Button(panel, "Button", new Vector2(300, 120));
        button.interactable = interactable;
        button.Enabled = enabled;
        var clicked = 0;
        button.onClick.AddListener(() => clicked++);

        ui.Click(new Vector2(270, 480));

        Assert.True((clicked == 1) == clicks, $"{name}: {clicked} clicks");
        // IsInteractable has to agree with the click in every case, so it is false for a
        // switched-off component or a blocked group even while the button's own flag is true.
        Assert.Equal(clicks, button.IsInteractable());
    }

    /// <summary>
    /// Front is created later and so lies over Behind at the pointer. Being disabled stops its own
    /// click, but it must still absorb the press and not hand it to the button below.
    /// </summary>
    [Fact]
    public void ANonInteractableButtonStillCatchesThePointer()
    {
        var canvas = ui.Canvas();
        var behind = ui.Button(canvas, "Behind", new Vector2(600, 600));
        var front = ui.Button(canvas, "Front", new Vector2(300, 120));
        front.interactable = false;
        var behindClicks = 0;
        behind.onClick.AddListener(() => behindClicks++);

        ui.Click(new Vector2(270, 480));

        Assert.Equal(0, behindClicks);
    }

    [Fact]
    public void TheTintFollowsHoverPressAndTheInteractableFlag()
    {
        var canvas = ui.Canvas();
        var button = ui.Button(canvas, "Button", new Vector2(300, 120));
        // With no fade the tint reaches its target at once, so two frames are enough and the
        // colours can be compared exactly.
        button.colorFadeDuration = 0f;
        button.pressedScale = 0.9f;
        var image = button.GetComponent<Image>()!;
        image.color = new Color(0.5f, 1f, 1f);

        ui.Host.MovePointer(10, 10);
        ui.Host.Step(2);
        Assert.Equal(button.normalColor, image.GetTint());

        ui.Host.MovePointer(270, 480);
        ui.Host.Step(2);
        Assert.Equal(button.highlightedColor, image.GetTint());

        ui.Host.PressPointer(270, 480);
        ui.Host.Step(2);
        Assert.Equal(button.pressedColor, image.GetTint());
        Assert.Equal(new Vector2(0.9f), button.GetComponent<UIRect>()!.GetPressScale());

        // The authored colour is never overwritten: the tint multiplies it when drawn.
        Assert.Equal(new Color(0.5f, 1f, 1f), image.color);
        // The authored red of 0.5 times the pressed tint's red of 0.8 gives 0.4.
        Assert.Equal(0.4f, image.TintedColor.R, 4);

        // The pointer stays over the button after the release, so the disabled colour must win
        // over the hover colour, and the press scale must return to 1.
        ui.Host.ReleasePointer(270, 480);
        button.interactable = false;
        ui.Host.Step(2);
        Assert.Equal(button.disabledColor, image.GetTint());
        Assert.Equal(Vector2.One, button.GetComponent<UIRect>()!.GetPressScale());
    }

    /// <summary>
    /// Only the first Press counts, since the second comes after the button is made
    /// non-interactable. A press from code has no pointer behind it, so the check must be made in
    /// Press as well.
    /// </summary>
    [Fact]
    public void PressingFromCodeObeysTheSameRule()
    {
        var canvas = ui.Canvas();
        var button = ui.Button(canvas, "Button", new Vector2(300, 120));
        var clicked = 0;
        button.onClick.AddListener(() => clicked++);

        button.Press();
        button.interactable = false;
        button.Press();

        Assert.Equal(1, clicked);
    }
}

internal static class ButtonProbes
{
    /// <summary>
    /// Takes the base Graphic, so it can be called on the Image that a button tints.
    /// </summary>
    public static Color GetTint(this Graphic graphic) => graphic.Tint;

    public static Vector2 GetPressScale(this UIRect rect) => rect.PressScale;
}
