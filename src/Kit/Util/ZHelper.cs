using System.Globalization;
using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>Small helpers shared across the kit: random lists, number texts, the clipboard, the screen and the pointer.</summary>
public static class ZHelper
{
    private const float TabletDiagonalInches = 6.5f;

    /// <summary>
    /// Distinct integers drawn from [<paramref name="minNumber"/>, <paramref name="maxNumber"/>), in draw order:
    /// <paramref name="outputCount"/> of them, or all when it is 0.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">More numbers are asked for than the range holds.</exception>
    public static List<int> RandomizeWithoutRepeat(int minNumber, int maxNumber, int outputCount = 0)
    {
        var available = Math.Max(0, maxNumber - minNumber);
        if (outputCount < 0 || outputCount > available)
        {
            throw new ArgumentOutOfRangeException(nameof(outputCount), outputCount, $"Between 0 and {available} distinct numbers can be drawn from [{minNumber}, {maxNumber}).");
        }

        var candidates = new List<int>(available);
        for (var n = minNumber; n < maxNumber; n++)
        {
            candidates.Add(n);
        }

        var picks = outputCount == 0 ? available : outputCount;
        var result = new List<int>(picks);
        for (var i = 0; i < picks; i++)
        {
            var index = KitRandom.Range(0, candidates.Count);
            result.Add(candidates[index]);
            candidates.RemoveAt(index);
        }

        return result;
    }

    /// <summary>
    /// The integers of a text separated by one character ("1,2,3"); a trailing part that is not an integer
    /// ("1,2,") is dropped, an empty text gives an empty list.
    /// </summary>
    /// <exception cref="FormatException">A part before a separator is not an integer.</exception>
    public static List<int> ConverStringToIntList(string s, char separator)
    {
        ArgumentNullException.ThrowIfNull(s);
        var result = new List<int>();
        var rest = s.AsSpan();
        int cut;
        while ((cut = rest.IndexOf(separator)) >= 0)
        {
            var part = rest[..cut];
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                throw new FormatException($"\"{part}\" in \"{s}\" is not an integer.");
            }

            result.Add(value);
            rest = rest[(cut + 1)..];
        }

        if (int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var last))
        {
            result.Add(last);
        }

        return result;
    }

    /// <summary>The integers in list order with the separator between them and none at the end.</summary>
    public static string ConvertIntListToString(IEnumerable<int> intList, string separator)
    {
        ArgumentNullException.ThrowIfNull(intList);
        return string.Join(separator, intList.Select(n => n.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void CopyToClipboard(string s) => Runtime.Current.Clipboard.Text = s ?? string.Empty;

    /// <summary>Whether the screen's diagonal is more than 6.5 inches.</summary>
    public static bool IsTablet()
    {
        var screen = Runtime.Current.Screen;
        if (screen.Dpi <= 0f)
        {
            return false;
        }

        var width = screen.Width / screen.Dpi;
        var height = screen.Height / screen.Dpi;
        return MathF.Sqrt((width * width) + (height * height)) > TabletDiagonalInches;
    }

    /// <summary>Shuffles a list in place, every order equally likely.</summary>
    public static void ShuffleList<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count - 1; i++)
        {
            var j = KitRandom.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>The English ordinal of a number: 1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 111th, 112th. Negative numbers get no suffix.</summary>
    public static string NumberToPosition(int number)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        if (number < 0)
        {
            return text;
        }

        // Every number ending in 11, 12 or 13 takes "th", not only 11, 12 and 13 themselves.
        var lastTwo = number % 100;
        if (lastTwo is >= 11 and <= 13)
        {
            return text + "th";
        }

        return (number % 10) switch
        {
            1 => text + "st",
            2 => text + "nd",
            3 => text + "rd",
            _ => text + "th",
        };
    }

    /// <summary>Whether the pointer (the mouse, or a touch that began this frame) is over an interface element; false while there is no interface event system.</summary>
    public static bool IsPointerOverUI() => Runtime.Current.IsPointerOverInterface();

    /// <summary>A short text for a number: 999, 1.5K, 1.99K, 2M, 3.5B (truncated to two decimals).</summary>
    /// <remarks>Below 1000 the number is written in the current culture; the suffixed forms always use a point.</remarks>
    public static string CompactNumberString(double number)
    {
        if (number < 1_000)
        {
            return number.ToString("0.##", CultureInfo.CurrentCulture);
        }

        if (number < 1_000_000)
        {
            return Hundredths(number, 10).ToString("0.##K", CultureInfo.InvariantCulture);
        }

        if (number < 1_000_000_000)
        {
            return Hundredths(number, 10_000).ToString("0.##M", CultureInfo.InvariantCulture);
        }

        return Hundredths(number, 10_000_000).ToString("0.##B", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The component nearest to <paramref name="point"/> among the first <paramref name="numberOfElementsToUse"/>
    /// (all when 0 or less); on equal distances the earlier one wins. Null for an empty list.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">More elements are asked for than the list holds.</exception>
    public static T? GetClosesetObject<T>(IReadOnlyList<T> components, Transform point, int numberOfElementsToUse = 0)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(components);
        ArgumentNullException.ThrowIfNull(point);
        var count = numberOfElementsToUse <= 0 ? components.Count : numberOfElementsToUse;
        if (count > components.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(numberOfElementsToUse), numberOfElementsToUse, $"The list holds only {components.Count} components.");
        }

        T? closest = null;
        var best = float.PositiveInfinity;
        var target = point.Position;
        for (var i = 0; i < count; i++)
        {
            var distance = Vector3.DistanceSquared(components[i].Transform.Position, target);
            if (distance < best)
            {
                best = distance;
                closest = components[i];
            }
        }

        return closest;
    }

    /// <summary>
    /// The two points where the tangents from <paramref name="point"/> touch a circle (in 2D). A point inside
    /// the circle has none: both are (0, 0) and <paramref name="found"/> is false. A point on the circle gives one point twice.
    /// </summary>
    public static void TangentPointsToCircle(Vector2 circlePosition, float circleRadius, Vector2 point, out Vector2 tangentPointA, out Vector2 tangentPointB, out bool found)
    {
        var distance = Vector2.Distance(point, circlePosition);
        if (circleRadius > distance)
        {
            tangentPointA = Vector2.Zero;
            tangentPointB = Vector2.Zero;
            found = false;
            return;
        }

        var alpha = MathF.Asin(circleRadius / distance);
        var beta = MathF.Atan2(circlePosition.Y - point.Y, circlePosition.X - point.X);
        tangentPointA = new Vector2(circlePosition.X + (MathF.Sin(beta - alpha) * circleRadius), circlePosition.Y - (MathF.Cos(beta - alpha) * circleRadius));
        tangentPointB = new Vector2(circlePosition.X - (MathF.Sin(beta + alpha) * circleRadius), circlePosition.Y + (MathF.Cos(beta + alpha) * circleRadius));
        found = true;
    }

    // number / unit truncated to hundredths, with unitOver100 = unit / 100. Dividing once by a power of ten keeps
    // whole thousands exact: 2300 / 1000 * 100 would come out as 229.99999999999997 and truncate to 2.29.
    private static double Hundredths(double number, double unitOver100) => Math.Floor(number / unitOver100) / 100;
}
