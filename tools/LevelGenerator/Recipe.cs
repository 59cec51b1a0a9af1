using System.Text.Json;
using System.Text.Json.Serialization;
using Dohyo.LevelSolver;

namespace Dohyo.LevelGenerator;

/// <summary>A range of whole numbers, both ends included, written [low, high] in a plan.</summary>
internal readonly record struct Span(int Low, int High)
{
    public int Pick(Random random) => random.Next(Low, High + 1);

    public static Span None => new(0, 0);
}

/// <summary>
/// What to generate for one level: the arena sizes and how many of each thing to place, the band a kept
/// arena must fall in, and the seed of the search.
/// </summary>
/// <param name="Level">The level's number; its scene is "Level{Level}".</param>
/// <param name="Seed">The search's seed: the same plan gives the same level.</param>
/// <param name="Sizes">Arena sizes to pick from, as "WxH" (5x5 to 8x9).</param>
/// <param name="Enemies">Enemies in all, moving ones included.</param>
/// <param name="Tough">Enemies taking two pushes or more.</param>
/// <param name="Health3">Of the tough ones, those taking three.</param>
/// <param name="Moving">Moving enemies (each with one to <paramref name="MaxDashes"/> dashes).</param>
/// <param name="MaxDashes">The longest direction list of a moving enemy.</param>
/// <param name="Blocks">Plain blocks.</param>
/// <param name="Killers">Killer blocks.</param>
/// <param name="Holes">Missing tiles.</param>
/// <param name="Saws">Saws on loops.</param>
/// <param name="Shuttles">Shuttling blocks.</param>
/// <param name="Band">The difficulty a kept arena must have.</param>
/// <param name="MaxCandidates">The most candidates tried before giving up.</param>
internal sealed record Recipe(
    int Level,
    int Seed,
    IReadOnlyList<string> Sizes,
    Span Enemies,
    Span Tough,
    Span Health3,
    Span Moving,
    int MaxDashes,
    Span Blocks,
    Span Killers,
    Span Holes,
    Span Saws,
    Span Shuttles,
    LevelBand Band,
    int MaxCandidates = 200_000)
{
    public const int MinimumSide = 5;
    public const int MaximumWidth = 8;
    public const int MaximumHeight = 9;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new SpanConverter() },
    };

    public string SceneName => $"Level{Level}";

    /// <summary>The sizes as (width, height).</summary>
    /// <exception cref="InvalidDataException">A size is not "WxH" within 5x5 to 8x9.</exception>
    public IReadOnlyList<(int Width, int Height)> ParsedSizes()
    {
        var sizes = new List<(int, int)>();
        foreach (var size in Sizes)
        {
            var parts = size.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)
                || w < MinimumSide || h < MinimumSide || w > MaximumWidth || h > MaximumHeight)
            {
                throw new InvalidDataException($"Level{Level}: the size '{size}' is not WxH from {MinimumSide}x{MinimumSide} to {MaximumWidth}x{MaximumHeight}");
            }

            sizes.Add((w, h));
        }

        return sizes.Count > 0 ? sizes : throw new InvalidDataException($"Level{Level}: the recipe names no size");
    }

    /// <summary>Reads a plan: { "levels": [ { "level": 11, "seed": 1, "sizes": ["6x8"], "enemies": [2, 3], ... } ] }.</summary>
    /// <exception cref="InvalidDataException">The text is not a plan (an unknown field is refused, not ignored).</exception>
    public static IReadOnlyList<Recipe> ReadPlan(string json, string source)
    {
        try
        {
            var plan = JsonSerializer.Deserialize<Plan>(json, Options) ?? throw new InvalidDataException($"{source}: the plan is empty");
            var recipes = plan.Levels ?? throw new InvalidDataException($"{source}: the plan has no \"levels\"");
            foreach (var recipe in recipes)
            {
                recipe.ParsedSizes();
            }

            var twice = recipes.GroupBy(r => r.Level).FirstOrDefault(g => g.Count() > 1);
            return twice == null ? recipes : throw new InvalidDataException($"{source}: level {twice.Key} is planned twice");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    private sealed record Plan(string? About, List<Recipe>? Levels);

    private sealed class SpanConverter : JsonConverter<Span>
    {
        public override Span Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number)
            {
                var only = reader.GetInt32();
                return new Span(only, only);
            }

            var pair = JsonSerializer.Deserialize<int[]>(ref reader, options);
            if (pair is not { Length: 2 } || pair[0] < 0 || pair[1] < pair[0])
            {
                throw new JsonException("a range is [low, high] with 0 <= low <= high, or one number");
            }

            return new Span(pair[0], pair[1]);
        }

        public override void Write(Utf8JsonWriter writer, Span value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.Low);
            writer.WriteNumberValue(value.High);
            writer.WriteEndArray();
        }
    }
}
