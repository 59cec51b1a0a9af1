/*
 * Checks how a skinned object picks, swaps and keeps its skin, alone or driven by a group. The
 * constructor registers two templates, Red and Blue; Run starts a scene and can fill the store;
 * Skinner then adds an object that loads its skin in the next frames. Stored choices must be
 * written before the skinner exists, which is why Run takes the store callback.
 */
using Dohyo.Engine;
using VAzezuzGameKit;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Casual;

public sealed class SkinsTests : IDisposable
{
    /// <summary>
    /// The test hands this content to CasualRun, which disposes only content it made itself, so it
    /// is released here, after the run that uses it.
    /// </summary>
    private readonly KitContent content = new KitContent().Scene("Main");
    private CasualRun? run;

    public SkinsTests()
    {
        foreach (var skin in new[] { "Red", "Blue" })
        {
            // With two dollar signs only double braces are filled in, so the single ones stay as
            // JSON.
            content.Template("Skins/Belt/" + skin, $$"""{ "name": "{{skin}}", "children": [ { "name": "Part" } ] }""");
        }
    }

    public void Dispose()
    {
        run?.Dispose();
        content.Dispose();
    }

    private CasualRun Run(Action<PersistentStore>? store = null)
    {
        run = new CasualRun(0.05f, content);
        store?.Invoke(run.Runtime.Store);
        return run;
    }

    private static ObjectSkinner Skinner(string defaultSkin = "Red", bool controlledByGroup = false, bool autoLoad = true)
    {
        var obj = CasualRun.Inactive("Wrestler");
        var skinner = obj.AddComponent<ObjectSkinner>();
        skinner.objectID = "Player";
        skinner.skinsPath = "Skins/Belt";
        skinner.defaultSkin = defaultSkin;
        skinner.controlledByGroup = controlledByGroup;
        skinner.autoLoadSavedSkin = autoLoad;
        obj.SetActive(true);
        return skinner;
    }

    /// <summary>
    /// No template is registered for the last two names, so both fall back to Red, as a missing key
    /// does.
    /// </summary>
    [Theory]
    [InlineData(null, "Red")]
    [InlineData("Blue", "Blue")]
    [InlineData("Gone", "Red")]
    [InlineData("../../secret", "Red")]
    public void TheFirstFrameLoadsTheStoredSkinOrTheDefaultWhenThereIsNoneOrItsTemplateIsGone(string? stored, string worn)
    {
        var r = Run(s =>
        {
            if (stored != null)
            {
                s.SetString("Player_SKIN", stored);
            }
        });
        var skinner = Skinner();
        r.Step(3);
        Assert.Equal(worn, skinner.CurrentSkin()!.Name);
        Assert.Same(skinner.Transform, skinner.CurrentSkin()!.Transform.Parent);
        // Falling back to the default does not count as a failed load in the log.
        Assert.DoesNotContain(ObjectSkinner.LoadFailed, r.Infos);
    }

    [Fact]
    public void LoadingTheSkinAlreadyWornKeepsTheSameCloneAndAnUnknownNameKeepsTheCurrentOne()
    {
        var r = Run();
        var skinner = Skinner();
        var changes = 0;
        // The listener is added before the first frame, so it also counts the automatic load of
        // Red.
        skinner.OnSkinChanged.AddListener(() => changes++);
        r.Step(3);
        var red = skinner.CurrentSkin();
        skinner.LoadSkin("Red");
        r.Step(2);
        Assert.Same(red, skinner.CurrentSkin());
        Assert.Contains(ObjectSkinner.AlreadyLoaded, r.Infos);

        skinner.LoadSkin("Missing");
        r.Step(2);
        Assert.Contains(ObjectSkinner.LoadFailed, r.Infos);
        Assert.Same(red, skinner.CurrentSkin());

        skinner.LoadSkin("Blue", immediate: true);
        // An immediate load shows the new skin within the call; the old clone is gone after one
        // more frame.
        Assert.Equal("Blue", skinner.CurrentSkin()!.Name);
        r.Step();
        Assert.True(red!.IsDestroyed);
        // Red and Blue count; the repeated Red and the missing name do not.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void AGroupDrivesItsSkinnersWhichLoadNothingByThemselves()
    {
        // The choice is stored under the group's id, not under the skinners' own.
        var r = Run(s => s.SetString("Crowd_SKIN", "Blue"));
        var a = Skinner(controlledByGroup: true);
        var b = Skinner(controlledByGroup: true);
        r.Step(3);
        Assert.Null(a.CurrentSkin());

        var obj = CasualRun.Inactive("Group");
        var group = obj.AddComponent<GroupObjectSkinner>();
        group.objectID = "Crowd";
        group.skinsPath = "Skins/Belt";
        group.defaultSkin = "Red";
        group.objectSkinners = new[] { a, b };
        var changed = 0;
        group.OnSkinChanged.AddListener(() => changed++);
        obj.SetActive(true);
        r.Step(3);
        Assert.Equal("Blue", a.CurrentSkin()!.Name);
        Assert.Equal("Blue", b.CurrentSkin()!.Name);
        Assert.NotSame(a.CurrentSkin(), b.CurrentSkin());
        // The group raises one event for the whole change, not one per skinner, and reports the
        // first skinner's skin as its own.
        Assert.Equal(1, changed);
        Assert.Same(a.CurrentSkin(), group.CurrentSkin());

        // A skinner under a group still obeys a direct call.
        a.LoadSkin("Red", immediate: true);
        Assert.Equal("Red", a.CurrentSkin()!.Name);
    }
}
