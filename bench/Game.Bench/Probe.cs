/*
 * Measures a running level without drawing, on one HeadlessHost from start to end. It prints the
 * bytes allocated by three single calls made outside a frame, then the mean frame time of the
 * untouched level. After that it removes parts of the scene one after another and times the rest.
 * Removals are never undone, so the order of the steps decides what each figure means.
 */
using System.Diagnostics;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Bench;

internal static class Probe
{
    public static void Idle(string content)
    {
        var data = Path.Combine(Path.GetTempPath(), "dohyo-probe-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(content, new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly }, data);
        host.Start();
        host.Step(120);
        var player = host.Runtime.FindFirst<PlayerMotor>()!;
        // A one-time allocation shows only in the first pass, a steady one in all three.
        for (var k = 0; k < 3; k++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            player.Transform.Position += new System.Numerics.Vector3(0.001f, 0, 0);
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.Physics.Raycast(player.Transform.Position + System.Numerics.Vector3.UnitY, -System.Numerics.Vector3.UnitY, out _, float.PositiveInfinity, 64);
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            _ = player.Transform.Forward;
            var b3 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"move {b1 - b0} B, ray {b2 - b1} B, forward {b3 - b2} B");
        }
        var w = Stopwatch.StartNew();
        host.Step(2000);
        // Milliseconds over 2000 frames become microseconds a frame: 500 ms gives 250 us.
        Console.WriteLine($"idle level frame: {w.Elapsed.TotalMilliseconds / 2000 * 1000:0} us");
        for (var k = 0; k < 4; k++)
        {
            w.Restart();
            host.Step(2000);
            Console.WriteLine($"  again: {w.Elapsed.TotalMilliseconds / 2000 * 1000:0} us");
        }

        foreach (var spectator in host.Runtime.FindAll<Spectator>())
        {
            foreach (var body in spectator.GetComponentsInChildren<RigidBody>())
            {
                // Only the bodies go; the spectators themselves stay until their group is switched
                // off below.
                host.Runtime.Destroy(body);
            }
        }

        host.Step(10);
        w.Restart();
        host.Step(2000);
        Console.WriteLine($"  spectators without bodies: {w.Elapsed.TotalMilliseconds / 2000 * 1000:0} us");
        foreach (var name in new[] { "Spectators", "Lamps", "GameplayHUD", "Hall" })
        {
            // A name that is not found changes nothing, yet its line is still printed. The cost of
            // one group is its figure subtracted from the line before.
            var o = host.Runtime.FindObject(name);
            o?.SetActive(false);
            host.Step(10);
            w.Restart();
            host.Step(2000);
            Console.WriteLine($"  without {name}: {w.Elapsed.TotalMilliseconds / 2000 * 1000:0} us");
        }
    }
}
