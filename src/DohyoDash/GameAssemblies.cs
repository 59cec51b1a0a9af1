using System.Reflection;
using Dohyo.Engine;

namespace DohyoDash;

/// <summary>The assemblies whose components, assets and start-up operations the content may name.</summary>
internal static class GameAssemblies
{
    public static IReadOnlyList<Assembly> All { get; } = new[]
    {
        typeof(Runtime).Assembly,

        typeof(VeskoKit.VeskoSettings).Assembly,
        typeof(GameInfo).Assembly,
    };
}
