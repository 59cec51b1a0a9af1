namespace Dohyo.Engine.Content;

/// <summary>Content that failed to load; carries every error found, each with its file, place and reason.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 1)
        {
            return errors[0].ToString();
        }

        return $"{errors.Count} content errors:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", errors);
    }
}
