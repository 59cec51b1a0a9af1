namespace Dohyo.ContentFuzz;

/// <summary>What a token of a JSON text is.</summary>
internal enum JsonTokenKind
{
    Punctuation,
    String,
    Number,
    Literal,
    Other,
}

/// <summary>One token of a JSON text: where it starts, how long it is and what it is.</summary>
/// <param name="IsName">For a string: it names a field (a colon follows it).</param>
internal readonly record struct JsonToken(int Start, int Length, JsonTokenKind Kind, bool IsName)
{
    public int End => Start + Length;

    public bool IsValue => Kind is JsonTokenKind.String or JsonTokenKind.Number or JsonTokenKind.Literal && !IsName;

    /// <summary>Splits a text into tokens, leaving out the white space; anything unexpected becomes a one-character token.</summary>
    public static List<JsonToken> Split(string text)
    {
        var tokens = new List<JsonToken>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }

            var start = i;
            if (c == '"')
            {
                i++;
                while (i < text.Length && text[i] != '"')
                {
                    i += text[i] == '\\' ? 2 : 1;
                }

                i = Math.Min(i + 1, text.Length);
                var next = i;
                while (next < text.Length && char.IsWhiteSpace(text[next]))
                {
                    next++;
                }

                tokens.Add(new JsonToken(start, i - start, JsonTokenKind.String, next < text.Length && text[next] == ':'));
            }
            else if (c is '{' or '}' or '[' or ']' or ',' or ':')
            {
                tokens.Add(new JsonToken(start, 1, JsonTokenKind.Punctuation, false));
                i++;
            }
            else if (c == '-' || char.IsAsciiDigit(c))
            {
                i++;
                while (i < text.Length && (char.IsAsciiDigit(text[i]) || text[i] is '.' or 'e' or 'E' or '+' or '-'))
                {
                    i++;
                }

                tokens.Add(new JsonToken(start, i - start, JsonTokenKind.Number, false));
            }
            else if (char.IsAsciiLetter(c))
            {
                while (i < text.Length && char.IsAsciiLetter(text[i]))
                {
                    i++;
                }

                tokens.Add(new JsonToken(start, i - start, JsonTokenKind.Literal, false));
            }
            else
            {
                tokens.Add(new JsonToken(start, 1, JsonTokenKind.Other, false));
                i++;
            }
        }

        return tokens;
    }
}
