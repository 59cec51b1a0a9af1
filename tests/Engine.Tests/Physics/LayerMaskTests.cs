/*
 * Checks how a layer mask is read from scene JSON and how it behaves in code. The JSON tests put a
 * value into the mask field of a MaskHolder component, then either start the host and read the
 * field back, or expect the start to fail with one content error. The last test builds a mask
 * directly, without a host.
 */
using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Physics;

public sealed class LayerMaskTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Layer n is bit n, so [6, 10] becomes 64 + 1024 = 1088. 4294967295 has all 32 bits set, which
    /// as a signed int is -1.
    /// </summary>
    [Theory]
    [InlineData("64", 64)]
    [InlineData("[6, 10]", 64 | 1024)]
    [InlineData("[]", 0)]
    [InlineData("-1", -1)]
    [InlineData("4294967295", -1)]
    public void ContentWritesAMaskAsItsNumberOrAsAListOfLayers(string json, int expected)
    {
        // With $$ only double braces insert a value; single ones stay JSON.
        content.Scene("Main", $$"""[ { "name": "P", "components": [ { "type": "MaskHolder", "fields": { "mask": {{json}} } } ] } ]""");

        using var host = content.Start();

        Assert.Equal(expected, host.Runtime.FindObject("P")!.GetComponent<MaskHolder>()!.mask.Value);
    }

    [Theory]
    [InlineData("[6, 32]", "mask[1]", "a layer is a whole number from 0 to 31")]
    [InlineData("\"tiles\"", "mask", "expected a layer mask")]
    [InlineData("6.5", "mask", "expected a layer mask")]
    public void ABadMaskIsAContentError(string json, string place, string reason)
    {
        content.Scene("Main", $$"""[ { "name": "P", "components": [ { "type": "MaskHolder", "fields": { "mask": {{json}} } } ] } ]""");
        // Created but not started, since the error is expected from Start itself.
        using var host = content.Create();

        var error = Assert.Single(Assert.Throws<ContentException>(() => host.Start()).Errors);

        Assert.Contains(place, error.ToString());
        Assert.Contains(reason, error.Reason);
    }

    [Fact]
    public void AMaskHoldsTheLayersItWasMadeOfAndNoOthers()
    {
        var mask = LayerMask.Of(6, 10);

        Assert.Equal(1088, (int)mask);
        Assert.True(mask.Contains(6) && mask.Contains(10));
        // Contains answers false for layers outside 0 to 31, while Of throws.
        Assert.False(mask.Contains(7) || mask.Contains(-1) || mask.Contains(32));
        Assert.True(LayerMask.Everything.Contains(31));
        Assert.Equal("6, 10", mask.ToString());
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(32));
    }

    public sealed class MaskHolder : Component
    {
        public LayerMask mask = LayerMask.Everything;
    }
}
