namespace Dohyo.Engine;

/// <summary>
/// One analytics event as the game sends it: when, which level, its name and what it carries. A value type
/// so that sending one costs the frame no allocation.
/// </summary>
/// <param name="UtcTicks">The wall-clock moment it was sent, in UTC ticks.</param>
/// <param name="Name">The event's name ("level_start", "design", ...).</param>
/// <param name="Level">The level it belongs to; 0 for none.</param>
/// <param name="Attempt">The attempt number of a level event; 0 for none.</param>
/// <param name="Detail">The text it carries (a design event's string), or null.</param>
public readonly record struct AnalyticsEvent(long UtcTicks, string Name, int Level, int Attempt, string? Detail)
{
    /// <summary>The event's fields as a JSON object: its attempt and its detail, each when it has one.</summary>
    public string FieldsJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            if (Attempt != 0)
            {
                writer.WriteNumber("attempt", Attempt);
            }

            if (Detail != null)
            {
                writer.WriteString("detail", Detail);
            }

            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
