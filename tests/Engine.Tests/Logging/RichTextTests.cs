/*
 * Pins down how RichText handles its colour and bold marks: Strip has to drop them and ToAnsi has
 * to turn them into terminal escape codes. Both theories compare whole strings, so text that isn't
 * a valid mark must come through unchanged.
 */
namespace Dohyo.Engine.Tests.Logging;

public sealed class RichTextTests
{
    private const string E = "\u001b[";

    /// <summary>
    /// A malformed or unknown mark stays in the text as written. Removal is a single pass:
    /// "&lt;&lt;b&gt;&gt;" loses its inner mark and leaves "&lt;&gt;", which isn't scanned again.
    /// </summary>
    public static TheoryData<string, string> Stripped => new()
    {
        { "plain text", "plain text" },
        { "", "" },
        { "<color=red>Error</color> here", "Error here" },
        { "<color=#ff313f>hex</color>", "hex" },
        { "<color=#FF313FCC>with alpha</color>", "with alpha" },
        { "<b>bold</b> and <color=yellow><b>both</b></color>", "bold and both" },
        { "<COLOR=White>capitals</COLOR>", "capitals" },
        { "<i>not a mark</i>", "<i>not a mark</i>" },
        { "<color=banana>unknown name", "<color=banana>unknown name" },
        { "<color=#ff31>short hex", "<color=#ff31>short hex" },
        { "<color=#gg0000>bad hex", "<color=#gg0000>bad hex" },
        { "a < b > c", "a < b > c" },
        { "unfinished <color=red", "unfinished <color=red" },
        { "<<b>>", "<>" },
    };

    /// <summary>
    /// Closing an inner colour restores the outer one, so 31 comes back after 37, and 39 follows
    /// the outermost closer. Nested bold emits 1 and 22 once. Marks left open end in a full reset,
    /// 0. Hex pairs become decimal, ff313f giving 255;49;63, and alpha is dropped.
    /// </summary>
    public static TheoryData<string, string> Styled => new()
    {
        { "plain text", "plain text" },
        { "<color=red>x</color>", $"{E}31mx{E}39m" },
        { "<color=yellow>x</color>", $"{E}33mx{E}39m" },
        { "<color=white>x</color>", $"{E}37mx{E}39m" },
        { "<color=#ff313f>x</color>", $"{E}38;2;255;49;63mx{E}39m" },
        { "<color=#00FF0080>x</color>", $"{E}38;2;0;255;0mx{E}39m" },
        { "<color=orange>x</color>", $"{E}38;2;255;165;0mx{E}39m" },
        { "<b>x</b>", $"{E}1mx{E}22m" },
        { "<color=red>a<color=white>b</color>c</color>d", $"{E}31ma{E}37mb{E}31mc{E}39md" },
        { "<b>a<b>b</b>c</b>d", $"{E}1mabc{E}22md" },
        { "<color=yellow><b>left open", $"{E}33m{E}1mleft open{E}0m" },
        { "stray</color></b> closers", "stray closers" },
        { "<i>not a mark</i>", "<i>not a mark</i>" },
    };

    [Theory]
    [MemberData(nameof(Stripped))]
    public void StripRemovesExactlyTheMarks(string text, string expected)
    {
        Assert.Equal(expected, RichText.Strip(text));
    }

    [Theory]
    [MemberData(nameof(Styled))]
    public void ToAnsiTurnsMarksIntoTerminalCodes(string text, string expected)
    {
        Assert.Equal(expected, RichText.ToAnsi(text));
    }
}
