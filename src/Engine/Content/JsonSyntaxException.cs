namespace Dohyo.Engine.Content;

/// <summary>A JSON document that could not be read, with the line and column of the fault.</summary>
public sealed class JsonSyntaxException : Exception
{
    public JsonSyntaxException(string reason, int line, int column)
        : base($"{line}:{column}: {reason}")
    {
        Reason = reason;
        Line = line;
        Column = column;
    }

    public string Reason { get; }

    public int Line { get; }

    public int Column { get; }
}
