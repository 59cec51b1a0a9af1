using System.Reflection;

namespace DohyoDash;

/// <summary>The version --version prints: the program's version and the commit it was built from, when known.</summary>
internal static class ProgramVersion
{
    /// <summary>This program's version, as <see cref="Describe"/> writes it.</summary>
    public static string Current =>
        Describe(typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown");

    /// <summary>"1.2.3+0123456789abcdef" (the build adds the commit after a plus) becomes "1.2.3 (commit 0123456)".</summary>
    public static string Describe(string informationalVersion)
    {
        ArgumentNullException.ThrowIfNull(informationalVersion);
        var plus = informationalVersion.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return informationalVersion;
        }

        var commit = informationalVersion[(plus + 1)..];
        return commit.Length == 0
            ? informationalVersion[..plus]
            : $"{informationalVersion[..plus]} (commit {commit[..Math.Min(7, commit.Length)]})";
    }
}
