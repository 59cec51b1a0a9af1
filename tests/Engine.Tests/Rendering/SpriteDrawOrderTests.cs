namespace Dohyo.Engine.Tests.Rendering;

public sealed class SpriteDrawOrderTests
{
    /// <summary>
    /// Sprites at three depths, most of them tied, handed to the sort in shuffled orders (as the render list's
    /// order changes when sprites come and go): the drawing order is the same every time.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(100)]
    public void SpritesAtTheSameDepthKeepTheOrderTheyWereMadeInWhateverOrderTheyCome(int count)
    {
        var made = Enumerable.Range(0, count).Select(_ => (SpriteRenderer)Component.Instantiate(typeof(SpriteRenderer))).ToArray();
        float DepthOf(SpriteRenderer sprite) => Array.IndexOf(made, sprite) % 3 == 0 ? -2f : 5f;
        var expected = made.OrderBy(DepthOf).ThenBy(sprite => Array.IndexOf(made, sprite)).ToArray();

        for (var seed = 0; seed < 5; seed++)
        {
            var sprites = made.ToArray();
            new Random(seed).Shuffle(sprites);
            var depths = sprites.Select(DepthOf).ToArray();

            SpriteDrawOrder.Sort(depths, sprites, count);

            Assert.Equal(expected, sprites);
            Assert.Equal(sprites.Select(DepthOf), depths);
        }
    }
}
