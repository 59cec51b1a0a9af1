/*
 * Turns JSON numbers, number lists and colour strings into vectors, rotations, colours and layer
 * masks. Vectors, rotations and colours written as lists go through ReadNumbers, which checks
 * count, kind and float range and returns null once it has reported a fault; layer masks need
 * whole numbers and do their own checks. Each reader hands its result to assign only after its
 * checks pass, so assign is not called for a faulty value.
 */
using System.Numerics;

namespace Dohyo.Engine.Content;

// Values written as numbers or lists of numbers: vectors, rotations, colours and layer masks.
internal sealed partial class ContentReader
{
    private void ReadVector(JsonNode node, int size, string place, Action<object?> assign)
    {
        var numbers = ReadNumbers(node, place, size, size);
        if (numbers != null)
        {
            // The last arm reads four numbers, so size has to be 2, 3 or 4; ReadNumbers has
            // already made sure there are exactly that many.
            assign(size switch
            {
                2 => new Vector2(numbers[0], numbers[1]),
                3 => new Vector3(numbers[0], numbers[1], numbers[2]),
                _ => (object)new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]),
            });
        }
    }

    private void ReadQuaternion(JsonNode node, string place, Action<object?> assign)
    {
        var numbers = ReadNumbers(node, place, 3, 4);
        if (numbers == null)
        {
            return;
        }

        if (numbers.Length == 3)
        {
            assign(Rotations.FromEuler(numbers[0], numbers[1], numbers[2]));
            return;
        }

        // A quaternion of (nearly) no length has no direction: normalising it gives NaN, which would
        // spread through every pose and body it touches.
        var quaternion = new Quaternion(numbers[0], numbers[1], numbers[2], numbers[3]);
        // Summed in double because float squares overflow: a part of 1e20 squares to 1e40, past
        // the float limit of about 3.4e38.
        var length = Math.Sqrt(((double)quaternion.X * quaternion.X) + ((double)quaternion.Y * quaternion.Y) + ((double)quaternion.Z * quaternion.Z) + ((double)quaternion.W * quaternion.W));
        if (length < 1e-6)
        {
            Error(node, place, $"the rotation {Show(node)} has no length; write [x, y, z, w] of a unit quaternion (e.g. [0, 0, 0, 1]) or three Euler angles");
            return;
        }

        // Dividing by the double length first brings each part within -1 to 1, so Normalize works
        // on small numbers and only evens out the rounding to float. [0, 0, 0, 2] has length 2 and
        // becomes [0, 0, 0, 1].
        assign(Quaternion.Normalize(new Quaternion(
            (float)(quaternion.X / length), (float)(quaternion.Y / length), (float)(quaternion.Z / length), (float)(quaternion.W / length))));
    }

    private void ReadColor(JsonNode node, string place, Action<object?> assign)
    {
        if (node.Kind == JsonKind.String)
        {
            if (Color.TryParseHex(node.String!, out var color))
            {
                assign(color);
            }
            else
            {
                Error(node, place, $"\"{JsonLimits.Clip(node.String!)}\" is not a colour: write \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] from 0 to 1");
            }

            return;
        }

        var numbers = ReadNumbers(node, place, 3, 4);
        if (numbers != null)
        {
            // With three numbers alpha is 1, so [1, 0, 0] is an opaque red.
            assign(new Color(numbers[0], numbers[1], numbers[2], numbers.Length == 4 ? numbers[3] : 1f));
        }
    }

    /// <summary>A layer mask: its bits as a whole number (64 is layer 6), or a list of layer numbers ([6, 10]).</summary>
    private void ReadLayerMask(JsonNode node, string place, Action<object?> assign)
    {
        // The range takes in both the signed and the unsigned spelling of a 32-bit mask: -1 and
        // 4294967295 both set all 32 bits, the latter wrapping to -1 in the unchecked cast.
        if (node.Kind == JsonKind.Number && node.TryGetInteger(out var bits) && bits >= int.MinValue && bits <= uint.MaxValue)
        {
            assign(new LayerMask(unchecked((int)bits)));
            return;
        }

        if (node.Kind == JsonKind.Array)
        {
            var value = 0;
            for (var i = 0; i < node.Items.Count; i++)
            {
                var item = node.Items[i];
                // The range check has to come before the shift: C# uses only the low five bits of
                // the count, so layer 32 would set the bit of layer 0.
                if (item.Kind != JsonKind.Number || !item.TryGetInteger(out var layer) || layer < 0 || layer > 31)
                {
                    Error(item, $"{place}[{i}]", $"a layer is a whole number from 0 to 31, not {Show(item)}");
                    return;
                }

                // [6, 10] gives 64 | 1024 = 1088. A repeated layer changes nothing, and an empty
                // list leaves the mask 0.
                value |= 1 << (int)layer;
            }

            assign(new LayerMask(value));
            return;
        }

        Error(node, place, $"expected a layer mask (a whole number such as 64, or a list of layers such as [6, 10]), found {Show(node)}");
    }

    private float[]? ReadNumbers(JsonNode node, string place, int min, int max)
    {
        if (node.Kind == JsonKind.Array && node.Items.Count >= min && node.Items.Count <= max && node.Items.All(i => i.Kind == JsonKind.Number))
        {
            var numbers = new float[node.Items.Count];
            // The loop runs on after a number that is too large, so each one gets its own error
            // before the whole list is refused.
            var finite = true;
            for (var i = 0; i < numbers.Length; i++)
            {
                var item = node.Items[i];
                if (!IsFinite(item, asFloat: true))
                {
                    Error(item, $"{place}[{i}]", TooLarge(item, typeof(float)));
                    finite = false;
                }

                numbers[i] = (float)item.Number;
            }

            return finite ? numbers : null;
        }

        var count = min == max ? $"{min}" : $"{min} or {max}";
        Error(node, place, $"expected an array of {count} numbers, found {Show(node)}");
        return null;
    }

    // JSON has no infinity, so a number that reads as one was written too large for the field's type
    // (1e39 for a float); taking it as infinity would break every sum it reaches.
    private static bool IsFinite(JsonNode node, bool asFloat) =>
        asFloat ? float.IsFinite((float)node.Number) : double.IsFinite(node.Number);

    private static string TooLarge(JsonNode node, Type type) =>
        $"{Show(node)} is too large for a {Describe(type)} (at most {(type == typeof(float) ? "3.4e38" : "1.7e308")} either way)";
}
