namespace Dohyo.Engine;

/// <summary>One saved analytics event as the export reads it back from the database.</summary>
/// <param name="Row">Its row in the file, the order events were written in.</param>
/// <param name="RecordId">Its record id: random, the same on every try, so a collector can drop a copy it already has.</param>
/// <param name="Time">When it was sent, UTC.</param>
/// <param name="Session">The session it was sent in.</param>
/// <param name="Level">Its level, 0 for none.</param>
/// <param name="Name">The event's name.</param>
/// <param name="FieldsJson">Its fields, a JSON object.</param>
public readonly record struct AnalyticsRecord(long Row, string RecordId, DateTime Time, long Session, long Level, string Name, string FieldsJson);
