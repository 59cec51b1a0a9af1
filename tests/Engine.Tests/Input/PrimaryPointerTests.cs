using System.Globalization;
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Input;

public sealed class PrimaryPointerTests : IDisposable
{
    private readonly TempContent content = new TempContent().Scene("Main", "[]");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Frames are separated by "|", inputs within a frame by ";". "m+ x y", "m~ x y" and "m- x y" press,
    /// move and release the mouse; "f1+ x y", "f1~ x y" and "f1- x y" lay, move and lift finger 1, and
    /// "f1x" drops it from the fingers reported without an end. Fingers not named in a frame stay where
    /// they were, as a host reports them. Each frame is read back as "down held up x,y" (the flags set).
    /// </summary>
    [Theory]
    // A finger alone presses, drags and releases the pointer, which stays where it lifted.
    [InlineData("f1+ 800 1000 | f1~ 908 1000 | f1- 910 990 | ", "down held 800,1000 | held 908,1000 | up 910,990 | 910,990")]
    // A finger the host stops reporting is released where it was last seen.
    [InlineData("f1+ 10 20 | f1x", "down held 10,20 | up 10,20")]
    // The mouse alone: hover, press, drag, release, and a click within one frame.
    [InlineData("m~ 5 5 | m+ 10 10 | m~ 30 10 | m- 30 12 | m+ 40 40; m- 40 40", "5,5 | down held 10,10 | held 30,10 | up 30,12 | down up 40,40")]
    // The mouse pressed first: a finger laid meanwhile is not heard, even after the mouse lets go.
    [InlineData("m+ 10 10 | f1+ 500 500 | f1~ 600 600; m~ 20 20 | m- 20 20 | f1~ 650 650 | f1- 650 650 | f1+ 700 700",
        "down held 10,10 | held 10,10 | held 20,20 | up 20,20 | 20,20 | 20,20 | down held 700,700")]
    // A finger laid first: the mouse is not heard until the finger lifts and the mouse presses again.
    [InlineData("f1+ 500 500 | m+ 10 10 | m~ 20 20; f1~ 510 500 | f1- 510 500 | m~ 30 30 | m- 30 30 | m+ 40 40",
        "down held 500,500 | held 500,500 | held 510,500 | up 510,500 | 30,30 | 30,30 | down held 40,40")]
    // Both in one frame: the mouse wins.
    [InlineData("f1+ 500 500; m+ 10 10 | m- 10 10 | f1- 500 500", "down held 10,10 | up 10,10 | 10,10")]
    // The first finger keeps the pointer; a second one is not heard.
    [InlineData("f1+ 100 100 | f2+ 300 300 | f2~ 350 350 | f1- 100 100 | f2- 350 350",
        "down held 100,100 | held 100,100 | held 100,100 | up 100,100 | 100,100")]
    public void ThePointerIsTheMouseOrTheFirstFingerWhicheverPressedFirst(string script, string expected)
    {
        using var host = content.Start();
        var fingers = new Dictionary<int, Touch>();
        var seen = new List<string>();
        foreach (var frame in script.Split('|'))
        {
            var fingersChanged = false;
            foreach (var input in frame.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var parts = input.Split(' ');
                var at = parts.Length == 3 ? new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture)) : default;
                var action = parts[0][^1];
                if (parts[0][0] == 'm')
                {
                    if (action == '+')
                    {
                        host.Input.MouseDown(at);
                    }
                    else if (action == '~')
                    {
                        host.Input.MouseMove(at);
                    }
                    else
                    {
                        host.Input.MouseUp(at);
                    }

                    continue;
                }

                var id = int.Parse(parts[0][1..^1], CultureInfo.InvariantCulture);
                fingersChanged = true;
                if (action == 'x')
                {
                    fingers.Remove(id);
                }
                else
                {
                    fingers[id] = new Touch(id, at, action switch { '+' => TouchPhase.Began, '~' => TouchPhase.Moved, _ => TouchPhase.Ended });
                }
            }

            if (fingersChanged)
            {
                host.SetTouches(fingers.Values.ToArray());
            }

            host.Step();
            seen.Add(Read(host.Input));
            foreach (var (id, touch) in fingers.ToArray())
            {
                if (touch.Phase == TouchPhase.Ended)
                {
                    fingers.Remove(id);
                }
                else
                {
                    fingers[id] = touch with { Phase = TouchPhase.Stationary };
                }
            }
        }

        Assert.Equal(expected, string.Join(" | ", seen));
    }

    private static string Read(InputState input)
    {
        var flags = (input.PointerPressed ? "down " : "") + (input.PointerHeld ? "held " : "") + (input.PointerReleased ? "up " : "");
        return flags + string.Create(CultureInfo.InvariantCulture, $"{input.PointerPosition.X},{input.PointerPosition.Y}");
    }
}
