using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dohyo.LevelSolver;

/// <summary>
/// The difficulty a level must keep: bounds on its par, its dead-end share (least and most), its trap first moves and its
/// difficulty score. A bound left out is not checked. The bands of all levels are one table
/// (LevelBands.json beside the tool's code, built into it), so that a level changed or replaced by another
/// cannot drift out of its place in the curve unnoticed.
/// </summary>
public sealed record LevelBand(int? MinPar = null, int? MaxPar = null, double? MinDeadEndShare = null, int? MinTrapFirstMoves = null, int? MinScore = null, int? MaxScore = null, double? MaxDeadEndShare = null)
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Every bound the measured level breaks, as "the bound it breaks" phrases; none when it keeps its band.</summary>
    public IEnumerable<string> Breaches(Difficulty measured)
    {
        ArgumentNullException.ThrowIfNull(measured);
        var share = measured.DeadEndShare.ToString("0.###", CultureInfo.InvariantCulture);
        if (measured.Par < MinPar)
        {
            yield return $"par {measured.Par} is below the band's least par, {MinPar}";
        }

        if (measured.Par > MaxPar)
        {
            yield return $"par {measured.Par} is above the band's most par, {MaxPar}";
        }

        if (measured.DeadEndShare < MinDeadEndShare)
        {
            yield return $"dead-end share {share} is below the band's least, {MinDeadEndShare.Value.ToString(CultureInfo.InvariantCulture)}";
        }

        if (measured.DeadEndShare > MaxDeadEndShare)
        {
            yield return $"dead-end share {share} is above the band's most, {MaxDeadEndShare.Value.ToString(CultureInfo.InvariantCulture)}";
        }

        if (measured.TrapFirstMoves < MinTrapFirstMoves)
        {
            yield return $"{measured.TrapFirstMoves} trap first moves are fewer than the band's least, {MinTrapFirstMoves}";
        }

        if (measured.Score < MinScore)
        {
            yield return $"score {measured.Score} is below the band's least score, {MinScore}";
        }

        if (measured.Score > MaxScore)
        {
            yield return $"score {measured.Score} is above the band's most score, {MaxScore}";
        }
    }

    /// <summary>Reads a table of bands: { "levels": { "Level1": { "minPar": 1, ... }, ... } }.</summary>
    /// <exception cref="InvalidDataException">The text is not such a table (a misspelt bound is refused, not ignored).</exception>
    public static IReadOnlyDictionary<string, LevelBand> ReadTable(string json, string source)
    {
        try
        {
            var table = JsonSerializer.Deserialize<BandTable>(json, Options) ?? throw new InvalidDataException($"{source}: the table is empty");
            return table.Levels ?? throw new InvalidDataException($"{source}: the table has no \"levels\"");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>The table built into the tool.</summary>
    public static IReadOnlyDictionary<string, LevelBand> Shipped()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("LevelBands.json")
            ?? throw new InvalidDataException("the tool was built without its LevelBands.json");
        using var reader = new StreamReader(stream);
        return ReadTable(reader.ReadToEnd(), "LevelBands.json");
    }

    private sealed record BandTable(string? About, Dictionary<string, LevelBand>? Levels);
}
