/*
 * Guards that the player can be told from the opponents by belt colour. The main test loads the
 * player's belt skins, the enemy templates and the boss profiles through a running arena's assets,
 * gathers their belt colours and measures each player colour against each opponent colour.
 * Difference does the measuring: it turns both colours into Lab and applies the CIEDE2000 formula,
 * while a theory with known pairs checks that the measure itself separates close colours from
 * distant ones.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The player's belts against the opponents' belts, over the shipped content's colours.</summary>
public sealed class BeltColourTests
{
    /// <summary>The least colour difference (CIEDE2000) between a player's belt and an opponent's: clearly another colour at a glance.</summary>
    private const double ClearlyApart = 25.0;

    /// <summary>
    /// Renderers are picked by these object names, so a belt part under another name is left out of
    /// the comparison without any failure.
    /// </summary>
    private static readonly string[] BeltParts = ["Mawashi", "Belt", "BeltKnot", "Apron"];

    [Fact]
    public void EveryPlayerBeltIsClearlyApartFromEveryOpponentsBelt()
    {
        using var arena = new ArenaPlay((5, 7, new[] { ArenaPlay.Player(ArenaPlay.Cell(5, 7, 2, 0)), ArenaPlay.Enemy("Far", ArenaPlay.Cell(5, 7, 2, 6)) }));
        using var level = arena.Start();
        var assets = level.Runtime.Assets;

        var player = assets.LoadAll<SceneObject>("Skins/PlayerBelt")
            .SelectMany(skin => Colours(skin).Select(c => ($"the {skin.Name} belt", c)))
            .ToList();
        var opponents = new[] { "Enemy", "ToughEnemy", "MovingEnemy" }
            .SelectMany(name => Colours(assets.Load<SceneObject>("Templates/Fighters/" + name)!).Select(c => ($"the {name}'s belt", c)))
            .Concat(assets.LoadAll<BossProfile>("Bosses").SelectMany(b => new[] { ($"{b.bossName}'s belt", b.beltColor), ($"{b.bossName}'s knot", b.beltKnotColor) }))
            .ToList();
        // The two counts keep the test from passing on missing content: six belt skins, then at
        // least one colour for each of three enemy templates and two (belt and knot) for each of
        // six bosses.
        Assert.Equal(6, player.Select(p => p.Item1).Distinct().Count());
        Assert.True(opponents.Count >= 3 + 12, $"only {opponents.Count} opponent colours found");

        // Only the closest pair is kept, so one assertion covers all pairs and the failure names
        // the worst of them.
        var closest = player.SelectMany(p => opponents.Select(o => (p, o, d: Difference(p.Item2, o.Item2)))).MinBy(t => t.d);
        Assert.True(closest.d >= ClearlyApart, $"{closest.p.Item1} ({closest.p.Item2}) is too close to {closest.o.Item1} ({closest.o.Item2}): {closest.d:0.0}");
    }

    [Theory]
    [InlineData("#2fae5e", "#20b8a4", false)] // the old Jade belt against the moving opponent's teal
    [InlineData("#1aa6a0", "#20b8a4", false)] // the old Teal belt
    [InlineData("#ec3b2a", "#2b7cf0", true)]
    [InlineData("#ffffff", "#ffffff", false)]
    public void TheColourDifferenceTellsCloseColoursFromClearlyDifferentOnes(string a, string b, bool apart)
    {
        Assert.Equal(apart, Difference(Hex(a), Hex(b)) >= ClearlyApart);
    }

    private static IEnumerable<Color> Colours(SceneObject fighter) =>
        fighter.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => BeltParts.Contains(r.SceneObject.Name))
            .Select(r => r.color)
            .Distinct();

    /// <summary>
    /// Expects "#rrggbb" and skips the "#": in "#2fae5e" the red part is 2f, which is 47, giving 47
    /// / 255 = 0.184.
    /// </summary>
    private static Color Hex(string hex) => new(
        Convert.ToInt32(hex[1..3], 16) / 255f,
        Convert.ToInt32(hex[3..5], 16) / 255f,
        Convert.ToInt32(hex[5..7], 16) / 255f);

    /// <summary>The CIEDE2000 difference of two sRGB colours.</summary>
    private static double Difference(Color first, Color second)
    {
        var (l1, a1, b1) = Lab(first);
        var (l2, a2, b2) = Lab(second);
        var meanC = (Math.Sqrt((a1 * a1) + (b1 * b1)) + Math.Sqrt((a2 * a2) + (b2 * b2))) / 2;
        // Near grey this factor approaches 0.5 and stretches the a axis; for strong colours it
        // falls towards 0 and changes little.
        var g = 0.5 * (1 - Math.Sqrt(Math.Pow(meanC, 7) / (Math.Pow(meanC, 7) + Math.Pow(25, 7))));
        var a1p = (1 + g) * a1;
        var a2p = (1 + g) * a2;
        var c1 = Math.Sqrt((a1p * a1p) + (b1 * b1));
        var c2 = Math.Sqrt((a2p * a2p) + (b2 * b2));
        var h1 = Hue(b1, a1p);
        var h2 = Hue(b2, a2p);
        var dL = l2 - l1;
        var dC = c2 - c1;
        // Takes the short way round the hue circle: from 350 to 10 the plain difference is -340,
        // which becomes 20. With a grey on either side hue means nothing, so the difference is 0.
        var dh = c1 * c2 == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        var dH = 2 * Math.Sqrt(c1 * c2) * Math.Sin(Radians(dh / 2));
        var meanL = (l1 + l2) / 2;
        var meanCp = (c1 + c2) / 2;
        // The mean must lie on the same short arc: 350 and 10 give (360 - 360) / 2 = 0, not 180.
        // For a pure grey, whose hue comes out as 0, the sum is simply the other colour's hue.
        var meanH = c1 * c2 == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        var t = 1 - (0.17 * Math.Cos(Radians(meanH - 30))) + (0.24 * Math.Cos(Radians(2 * meanH))) + (0.32 * Math.Cos(Radians((3 * meanH) + 6))) - (0.20 * Math.Cos(Radians((4 * meanH) - 63)));
        var dTheta = 30 * Math.Exp(-Math.Pow((meanH - 275) / 25, 2));
        var rC = 2 * Math.Sqrt(Math.Pow(meanCp, 7) / (Math.Pow(meanCp, 7) + Math.Pow(25, 7)));
        var sL = 1 + (0.015 * Math.Pow(meanL - 50, 2) / Math.Sqrt(20 + Math.Pow(meanL - 50, 2)));
        var sC = 1 + (0.045 * meanCp);
        var sH = 1 + (0.015 * meanCp * t);
        // Couples the chroma and hue terms; dTheta fades quickly away from a mean hue of 275, so
        // it matters only among blues.
        var rT = -Math.Sin(Radians(2 * dTheta)) * rC;
        return Math.Sqrt(Math.Pow(dL / sL, 2) + Math.Pow(dC / sC, 2) + Math.Pow(dH / sH, 2) + (rT * (dC / sC) * (dH / sH)));
    }

    /// <summary>
    /// Atan2 yields -180 to 180 degrees; the shift and remainder bring that to 0 up to 360, so -90
    /// becomes 270.
    /// </summary>
    private static double Hue(double b, double a) => ((Math.Atan2(b, a) * 180 / Math.PI) + 360) % 360;

    private static double Radians(double degrees) => degrees * Math.PI / 180;

    private static (double L, double A, double B) Lab(Color colour)
    {
        // Undoes the sRGB gamma, because the matrix below holds only for linear light.
        static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : (7.787 * t) + (16.0 / 116);
        var (r, g, b) = (Linear(colour.R), Linear(colour.G), Linear(colour.B));
        var x = ((0.4124 * r) + (0.3576 * g) + (0.1805 * b)) / 0.95047;
        var y = (0.2126 * r) + (0.7152 * g) + (0.0722 * b);
        var z = ((0.0193 * r) + (0.1192 * g) + (0.9505 * b)) / 1.08883;
        // X and Z were divided by the white point, so white has all three close to 1 and comes out
        // near L = 100, a = 0, b = 0.
        return ((116 * F(y)) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
