using System.Reflection;
using Dohyo.Engine;

namespace DohyoDash;

/// <summary>The assemblies whose components, assets and start-up operations the content may name.</summary>
internal static class GameAssemblies
{
    public static IReadOnlyList<Assembly> All { get; } = new[]
    {
        typeof(Runtime).Assembly,

        // The toolkit is loaded by name: the program itself names none of its types.
        Assembly.Load("VeskoKit"),
        typeof(GameInfo).Assembly,
    };
}
