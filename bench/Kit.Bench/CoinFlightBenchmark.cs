using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dohyo.Engine;
using VAzezuzGameKit;

namespace VeskoKit.Bench;

/// <summary>
/// One frame of the real loop while 30 coins of a consumable increase fly to their bar, after the units' pool
/// has grown to 30, against the same frame with no coins. <see cref="Phase"/> "Flight" holds the coins in the
/// air for the whole run; "CountUp" keeps the bar counting to a new number every frame. Goal: 0 bytes
/// allocated per frame by the flight.
/// </summary>
[MemoryDiagnoser]
public class CoinFlightBenchmark
{
    private string contentRoot = "";
    private HeadlessHost? host;

    [Params("None", "Flight", "CountUp")]
    public string Phase { get; set; } = "Flight";

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "vesko-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), """{ "kind": "scene", "objects": [] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");
        host = new HeadlessHost(contentRoot, new[] { typeof(VeskoSettings).Assembly, typeof(BenchPlayer).Assembly }, rethrowExceptions: false);
        host.Start();
        host.Step();

        var manager = Build();
        if (Phase != "None")
        {
            // A first run grows the pool to 30 units and ends; the measured run reuses them.
            manager.AddUnits("coins", 300f, Data(flight: 0.2f));
            host.StepSeconds(3f);
            var flight = Phase == "Flight" ? 1e7f : 0.01f;
            manager.AddUnits("coins", Phase == "Flight" ? 300f : 1e9f, Data(flight, countOver: Phase == "CountUp"));
        }

        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark]
    public void Frame() => host!.Runtime.RunFrame(1f / 60f);

    private static ConsumableIncreaseAnimationData Data(float flight, bool countOver = false) => new()
    {
        VisualsPer100Units = 10,
        MaximumVisualUnits = 30,
        ShowingSignleUnitDuration = 0.3f,
        ShowingUnitsInterval = countOver ? 1e5f : 0.02f,
        HidingUnitsMovementDuration = flight,
    };

    private static ConsumablesManager Build()
    {
        var root = new SceneObject("UI");
        root.AddComponent<UIRect>();
        root.AddComponent<Canvas>();
        var barObject = new SceneObject("Bar");
        barObject.SetParent(root.Transform, keepWorldPose: false);
        barObject.AddComponent<UIRect>();
        var icon = new SceneObject("Icon");
        icon.SetParent(barObject.Transform, keepWorldPose: false);
        var bar = barObject.AddComponent<ConsumableBar>();
        bar.amountTXT = barObject.AddComponent<TextElement>();
        bar.iconRT = icon.AddComponent<UIRect>();
        bar.iconRT.Transform.Position = new Vector3(500, 900, 0);
        var holder = new SceneObject("Pool");
        holder.SetParent(root.Transform, keepWorldPose: false);
        var unit = new SceneObject("Coin");
        unit.SetParent(holder.Transform, keepWorldPose: false);
        unit.AddComponent<Image>();
        var coins = new ConsumablesManager.Consumable { Data = new ConsumableData { ID = "coins" }, Bar = bar };
        coins.AnimationUnitsPool.Construct(new List<UIRect> { unit.AddComponent<UIRect>() }, holder.Transform);
        var managerObject = new SceneObject("Consumables");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ConsumablesManager>();
        manager.consumables.Add(coins);
        managerObject.SetActive(true);
        return manager;
    }
}
