namespace Dohyo.Engine.Content;

/// <summary>One fault in a content file: the file, the place in it and the reason.</summary>
/// <param name="File">The file's path under the content folder, with its extension.</param>
/// <param name="Line">1-based line of the faulty value, or 0 when the whole file is meant.</param>
/// <param name="Column">1-based column.</param>
/// <param name="Place">Where in the document's structure, e.g. <c>objects[1] "Player" / components[0] PlayerMotor / playerSpeed</c>.</param>
/// <param name="Reason">What is wrong.</param>
public sealed record ContentError(string File, int Line, int Column, string Place, string Reason)
{
    public override string ToString()
    {
        var where = Line > 0 ? $"{File}:{Line}:{Column}" : File;
        return string.IsNullOrEmpty(Place) ? $"{where}: {Reason}" : $"{where}: {Place}: {Reason}";
    }
}
