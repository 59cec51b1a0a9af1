/*
 * Adds systems that implement different parts of IRuntimeSystem to a headless host and checks what
 * one frame calls on them. The systems share one log, so the order of its entries shows the order
 * of calls across all of them.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Core;

public sealed class RuntimeSystemMomentsTests : IDisposable
{
    private readonly TempContent content = new();

    public RuntimeSystemMomentsTests() => content.Scene("Main", "[]");

    public void Dispose() => content.Dispose();

    [Fact]
    public void AddedSystemsHearTheMomentsTheyImplementInTheirOrder()
    {
        var log = new List<string>();
        using var host = new HeadlessHost(content.Root, frameTime: 0.02f);
        host.Runtime.AddSystem(new Everything("a", log));
        host.Runtime.AddSystem(new EndOnly("b", log));
        host.Runtime.AddSystem(new Explicit("c", log));
        host.Runtime.AddSystem(new Nothing());
        host.Start();
        // Drops whatever was logged while starting, so that the list holds exactly one frame.
        log.Clear();

        // Calls are grouped by moment first and by order of adding within it, so "b", which has
        // only EndOfFrame, first appears between "a end" and "c end".
        host.Step();

        // One physics step is owed by a 0.02 s frame.
        Assert.Equal(new[] { "a physics", "c physics", "a after", "c after", "a end", "b end", "c end" }, log);
        Assert.NotNull(host.Runtime.GetSystem<Nothing>());
    }

    [Fact]
    public void AddingANullSystemIsRefused()
    {
        using var host = new HeadlessHost(content.Root);
        Assert.Throws<ArgumentNullException>(() => host.Runtime.AddSystem(null!));
    }

    private class Everything(string name, List<string> log) : IRuntimeSystem
    {
        public void PhysicsStep(float deltaTime) => log.Add(name + " physics");

        public void AfterUpdates(float deltaTime) => log.Add(name + " after");

        public virtual void EndOfFrame() => log.Add(name + " end");
    }

    private sealed class EndOnly(string name, List<string> log) : IRuntimeSystem
    {
        public void EndOfFrame() => log.Add(name + " end");
    }

    /// <summary>
    /// These methods can be reached only through the interface, so a search of the class's public
    /// methods would not find them.
    /// </summary>
    private sealed class Explicit(string name, List<string> log) : IRuntimeSystem
    {
        void IRuntimeSystem.PhysicsStep(float deltaTime) => log.Add(name + " physics");

        void IRuntimeSystem.AfterUpdates(float deltaTime) => log.Add(name + " after");

        void IRuntimeSystem.EndOfFrame() => log.Add(name + " end");
    }

    private sealed class Nothing : IRuntimeSystem
    {
    }
}
