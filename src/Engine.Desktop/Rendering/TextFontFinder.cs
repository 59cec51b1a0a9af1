using System.Diagnostics;

namespace Dohyo.Engine.Desktop;

/// <summary>Finds a TrueType font file on this machine for the interface's texts: the system's font matcher first, then the usual places.</summary>
internal static class TextFontFinder
{
    /// <summary>Where the wanted fonts usually are, by face: Linux distributions, macOS, Windows.</summary>
    internal static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    internal static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    /// <summary>The file of the regular or bold face, or null when there is none (the built-in font is used then).</summary>
    /// <param name="bold">The bold face rather than the regular one.</param>
    /// <param name="fileExists">Tells whether a file exists.</param>
    /// <param name="matchFont">Asks the system's font matcher for a pattern's file; null when it cannot.</param>
    public static string? Find(bool bold, Func<string, bool> fileExists, Func<string, string?> matchFont)
    {
        var matched = matchFont(bold ? "DejaVu Sans:bold" : "DejaVu Sans");
        if (!string.IsNullOrWhiteSpace(matched) && IsTrueType(matched) && fileExists(matched))
        {
            return matched;
        }

        foreach (var candidate in bold ? BoldCandidates : RegularCandidates)
        {
            if (fileExists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The file the fontconfig matcher gives for a pattern, or null when fontconfig is not there.</summary>
    public static string? MatchWithFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(2000) || process.ExitCode != 0)
            {
                return null;
            }

            return output.Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
