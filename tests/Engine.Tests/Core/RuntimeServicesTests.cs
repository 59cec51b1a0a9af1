/*
 * Checks how services handed to a run are looked up and closed. The constructor writes an empty
 * Main scene so that a host can start, and services are provided between building the host and
 * starting it.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Core;

public sealed class RuntimeServicesTests : IDisposable
{
    private readonly TempContent content = new();

    public RuntimeServicesTests() => content.Scene("Main", "[]");

    public void Dispose() => content.Dispose();

    [Fact]
    public void AServiceGivenBeforeTheStartIsFoundAfterItAndTheLatestOfATypeWins()
    {
        using var host = new HeadlessHost(content.Root);
        var first = new Closable("first");
        var second = new Closable("second");
        host.Runtime.ProvideService(first);
        host.Runtime.ProvideService<IDisposable>(second);

        host.Start();

        // The second service was given as IDisposable, yet it also wins the lookup for Closable,
        // so its actual type counts.
        Assert.Same(second, host.Runtime.GetService<Closable>());
        Assert.Same(second, host.Runtime.GetService<IDisposable>());
        Assert.Null(host.Runtime.GetService<string>());
    }

    [Fact]
    public void DisposableServicesCloseWithTheRunLatestFirst()
    {
        var closed = new List<string>();
        var host = new HeadlessHost(content.Root);
        host.Runtime.ProvideService(new Closable("first", closed));
        host.Runtime.ProvideService(new Closable("second", closed));
        host.Start();

        // Disposed by hand, because the closing order is read afterwards. The second service was
        // given last and must close first.
        host.Dispose();

        Assert.Equal(new[] { "second", "first" }, closed);
    }

    private sealed class Closable(string name, List<string>? closed = null) : IDisposable
    {
        public void Dispose() => closed?.Add(name);
    }
}
