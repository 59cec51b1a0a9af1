using System.Reflection;
using Dohyo.Engine;
using Dohyo.Engine.Desktop;
using VeskoKit;

namespace DohyoDash.Tests;

/// <summary>
/// Each layer's compiled code reaches the outside libraries only where it owns them: raylib from the
/// desktop layer, SQLite and the physics library from the engine; the puzzle model reaches none of them,
/// nor the engine and the kit. The build refuses a stray use; this
/// catches a fence taken down together with such a use.
/// </summary>
public sealed class LayerFenceTests
{
    private const string Raylib = "Raylib-cs";
    private const string Sqlite = "Microsoft.Data.Sqlite";
    private const string Physics = "Jitter2";
    private const string Telemetry = "OpenTelemetry";

    public static TheoryData<string, string[]> Layers => new()
    {
        { typeof(Runtime).Assembly.GetName().Name!, new[] { Raylib, Telemetry } },
        { typeof(DesktopHost).Assembly.GetName().Name!, new[] { Sqlite, Physics } },
        { typeof(GlobalManagers).Assembly.GetName().Name!, new[] { Raylib, Sqlite, Physics, Telemetry } },
        { typeof(GameInfo).Assembly.GetName().Name!, new[] { Raylib, Sqlite, Physics, Telemetry } },
        { typeof(GameLauncher).Assembly.GetName().Name!, new[] { Raylib, Sqlite, Physics, Telemetry } },
        // The puzzle model is plain C#: the game and the level tools share it without the engine.
        { typeof(Dohyo.Puzzle.LevelModel).Assembly.GetName().Name!, new[] { Raylib, Sqlite, Physics, typeof(Runtime).Assembly.GetName().Name!, typeof(GlobalManagers).Assembly.GetName().Name! } },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void ALayerReferencesNoLibraryItDoesNotOwn(string layer, string[] forbidden)
    {
        var references = Assembly.Load(layer).GetReferencedAssemblies().Select(name => name.Name).ToList();

        Assert.Empty(forbidden.Intersect(references));
    }

    [Theory]
    [InlineData("Dohyo.Engine", Sqlite)]
    [InlineData("Dohyo.Engine", Physics)]
    [InlineData("Dohyo.Engine.Desktop", Raylib)]
    [InlineData("Dohyo.Engine.Desktop", Telemetry)]
    public void TheOwnersReferenceTheirLibraries(string layer, string library)
    {
        // Without this the test above would pass for names that never match.
        Assert.Contains(library, Assembly.Load(layer).GetReferencedAssemblies().Select(name => name.Name));
    }
}
