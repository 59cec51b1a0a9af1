using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Animation;

/// <summary>Checks that a broken asset file is refused with exactly one error, at the right line, place and reason.</summary>
internal static class AssetFaults
{
    public static void AssertSingleFault(TempContent content, string json, int line, string place, string reason)
    {
        content.File("Bad", json);
        using var host = content.Create();

        var errors = Assert.Throws<ContentException>(() => host.Runtime.Assets.LoadOrThrow("Bad")).Errors;

        var error = Assert.Single(errors);
        Assert.Equal("Bad.json", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(place, error.Place);
        Assert.Contains(reason, error.Reason);
    }
}
