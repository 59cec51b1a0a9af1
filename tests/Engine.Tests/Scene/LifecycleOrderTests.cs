/*
 * Pins the order in which components hear of creation, frames, focus, disabling and destruction.
 * Recorder components write "label.moment" entries to a static journal, and each test starts a
 * host on the same small scene, makes a change, steps frames and compares the journal with an
 * exact list. Entries left from startup would break those lists, so most tests clear the journal
 * just before the part they check. The static Recorder state is reset around each test, since it
 * outlives the test instance.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Scene;

public sealed class LifecycleOrderTests : IDisposable
{
    // A with children B and C (C inactive), and D beside A.
    private const string Objects = """
    [
      { "name": "A", "components": [ { "type": "Recorder" } ], "children": [
        { "name": "B", "components": [ { "type": "Recorder" } ] },
        { "name": "C", "active": false, "components": [ { "type": "Recorder" } ] }
      ] },
      { "name": "D", "components": [ { "type": "Recorder" } ] }
    ]
    """;

    private readonly TempContent content = new();

    public LifecycleOrderTests()
    {
        Recorder.Reset();
        // "Other" shares no object name with "Main", so a journal entry alone tells which scene it
        // came from.
        content.Scene("Main", Objects).Scene("Other", """[ { "name": "E", "components": [ { "type": "Recorder" } ] } ]""");
    }

    public void Dispose()
    {
        Recorder.Reset();
        content.Dispose();
    }

    [Fact]
    public void StartCreatesActiveObjectsInHierarchyOrderAndTheFirstFrameCallsEachMomentInTurn()
    {
        using var host = content.Start();
        // Each object is created and enabled before the next one starts, parent before child. C is
        // missing because it is inactive.
        Assert.Equal(new[] { "A.created", "A.enabled", "B.created", "B.enabled", "D.created", "D.enabled" }, Recorder.Journal);

        Recorder.Journal.Clear();
        host.Step();
        // Frames run the other way round: one moment goes through all the objects before the next
        // moment begins, so A.after comes only once D.frame is done.
        Assert.Equal(
            new[] { "A.first", "B.first", "D.first", "A.frame", "B.frame", "D.frame", "A.after", "B.after", "D.after" },
            Recorder.Journal);
    }

    /// <summary>
    /// Each case pairs a change, matched by its text in the test's switch, with the journal of two
    /// frames split by "|": the frame in which the change is made and the one after. Newly enabled
    /// components join at the end of the call order, not at their place in the hierarchy, which is
    /// why C.frame follows D.frame in the first case.
    /// </summary>
    public static TheoryData<string, string[]> MidFrameCases => new()
    {
        // Activated during an every-frame call: created and enabled at once, first frame and updates from the next frame.
        {
            "activate C during B.frame",
            new[] { "A.frame", "B.frame", "C.created", "C.enabled", "D.frame", "A.after", "B.after", "D.after", "|", "C.first", "A.frame", "B.frame", "D.frame", "C.frame", "A.after", "B.after", "D.after", "C.after" }
        },

        // Deactivating a parent disables its children too; they miss the rest of the frame.
        {
            "deactivate A during D.frame",
            new[] { "A.frame", "B.frame", "D.frame", "A.disabled", "B.disabled", "D.after", "|", "D.frame", "D.after" }
        },

        // Destroying is deferred to the end of the frame.
        {
            "destroy B during A.frame",
            new[] { "A.frame", "B.frame", "D.frame", "A.after", "B.after", "D.after", "B.disabled", "B.destroyed", "|", "A.frame", "D.frame", "A.after", "D.after" }
        },

        // A clone is created and enabled inside the clone call (its inactive child C stays uncreated).
        {
            "clone A during D.frame",
            new[] { "A.frame", "B.frame", "D.frame", "A.created", "A.enabled", "B.created", "B.enabled", "A.after", "B.after", "D.after", "|", "A.first", "B.first", "A.frame", "B.frame", "D.frame", "A.frame", "B.frame", "A.after", "B.after", "D.after", "A.after", "B.after" }
        },

        // Disabling a component stops its calls; its object stays active.
        {
            "disable D's component during A.frame",
            new[] { "A.frame", "D.disabled", "B.frame", "A.after", "B.after", "|", "A.frame", "B.frame", "A.after", "B.after" }
        },

        // Destroying an object twice and its child too: each is destroyed once, all disabled calls first.
        // C was never active, so it was never created and hears nothing of its end.
        {
            "destroy A twice during B.frame",
            new[] { "A.frame", "B.frame", "D.frame", "A.after", "B.after", "D.after", "A.disabled", "B.disabled", "A.destroyed", "B.destroyed", "|", "D.frame", "D.after" }
        },

        // A scene load replaces the scene at the start of the next frame; the new scene's first frame follows in it.
        {
            "load Other during A.frame",
            new[] { "A.frame", "B.frame", "D.frame", "A.after", "B.after", "D.after", "|", "A.disabled", "B.disabled", "D.disabled", "A.destroyed", "B.destroyed", "D.destroyed", "E.created", "E.enabled", "E.first", "E.frame", "E.after" }
        },
    };

    [Theory]
    [MemberData(nameof(MidFrameCases))]
    public void ChangesMadeDuringAFrameTakeEffectInTheDocumentedOrder(string change, string[] expected)
    {
        using var host = content.Start();
        // Uses up the "first" calls of A, B and D, so that a "first" in the expected lists belongs
        // to an object that appeared through the change.
        host.Step();
        var runtime = host.Runtime;
        var done = false;
        // The hook makes the change from inside a component's call, which is the situation under
        // test; making it between two steps would not show what the running frame does. It is set
        // after the first step, so that frame passes undisturbed.
        Recorder.Hook = (recorder, moment) =>
        {
            // The trigger comes round again in the second frame, for example A.frame after
            // "destroy B during A.frame", and the change must not be repeated. Returning before
            // the lookup also matters after a scene load, when A no longer exists.
            if (done)
            {
                return;
            }

            var a = runtime.FindObject("A")!;
            switch (change)
            {
                case "activate C during B.frame" when recorder.Label == "B" && moment == "frame":
                    a.Transform.Find("C")!.SceneObject.SetActive(true);
                    break;
                case "deactivate A during D.frame" when recorder.Label == "D" && moment == "frame":
                    a.SetActive(false);
                    break;
                case "destroy B during A.frame" when recorder.Label == "A" && moment == "frame":
                    runtime.Destroy(a.Transform.Find("B")!.SceneObject);
                    break;
                case "clone A during D.frame" when recorder.Label == "D" && moment == "frame":
                    runtime.Clone(a);
                    break;
                case "disable D's component during A.frame" when recorder.Label == "A" && moment == "frame":
                    runtime.FindObject("D")!.GetComponent<Recorder>()!.Enabled = false;
                    break;
                // B is already covered as A's child, so the three requests overlap, yet the
                // expected list has one disabled and one destroyed entry for each object.
                case "destroy A twice during B.frame" when recorder.Label == "B" && moment == "frame":
                    runtime.Destroy(a);
                    runtime.Destroy(a);
                    runtime.Destroy(a.Transform.Find("B")!.SceneObject);
                    break;
                case "load Other during A.frame" when recorder.Label == "A" && moment == "frame":
                    runtime.Scenes.LoadScene("Other");
                    break;
                // Moments other than the trigger end here with done still false, so the hook goes
                // on waiting. A misspelt change name would end here each time too, and the test
                // would fail on the unchanged order.
                default:
                    return;
            }

            done = true;
        };

        Recorder.Journal.Clear();
        host.Step();
        // Marks the frame border in the journal, so an entry that slips into the neighbouring
        // frame fails the comparison even if the overall order is right.
        Recorder.Journal.Add("|");
        host.Step();
        Assert.Equal(expected, Recorder.Journal);
    }

    [Fact]
    public void InactiveObjectsAreCreatedWhenFirstActivatedAndOnlyOnce()
    {
        using var host = content.Start();
        var c = host.Runtime.FindObject("A")!.Transform.Find("C")!.SceneObject;
        Recorder.Journal.Clear();

        c.SetActive(true);
        c.SetActive(false);
        c.SetActive(true);

        // Deactivating disables but does not destroy, so the second activation brings only
        // "enabled" and no second "created".
        Assert.Equal(new[] { "C.created", "C.enabled", "C.disabled", "C.enabled" }, Recorder.Journal);
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDisablesAndBackEnables()
    {
        using var host = content.Start();
        var runtime = host.Runtime;
        var d = runtime.FindObject("D")!;
        var c = runtime.FindObject("A")!.Transform.Find("C")!;
        Recorder.Journal.Clear();

        // D's own active flag is not touched. It goes quiet because its new parent C is inactive,
        // and it wakes when it becomes a root again.
        d.SetParent(c);
        d.SetParent(null);

        Assert.Equal(new[] { "D.disabled", "D.enabled" }, Recorder.Journal);
        Assert.Same(runtime.Scenes.ActiveScene, d.Scene);
    }

    [Fact]
    public void FocusChangesReachEnabledComponentsOnly()
    {
        using var host = content.Start();
        host.Step();
        // With D disabled and C inactive, only A and B are left to hear of focus.
        host.Runtime.FindObject("D")!.GetComponent<Recorder>()!.Enabled = false;
        Recorder.Journal.Clear();

        host.SetFocus(false);
        // Repeating the same state must not produce a second blur.
        host.SetFocus(false);
        host.Step();
        host.SetFocus(true);
        host.Step();

        // The steps also log frame and after entries, which are filtered out here to leave the
        // focus calls.
        var focus = Recorder.Journal.Where(e => e.EndsWith(".blur") || e.EndsWith(".focus")).ToArray();
        Assert.Equal(new[] { "A.blur", "B.blur", "A.focus", "B.focus" }, focus);
    }

    [Fact]
    public void KeptObjectsSurviveASceneLoadAndStayFindable()
    {
        using var host = content.Start();
        var runtime = host.Runtime;
        var d = runtime.FindObject("D")!;
        d.KeepAcrossLoads();
        // Only a request at this point: the swap happens at the start of the next frame, so
        // clearing the journal afterwards loses none of its calls.
        runtime.Scenes.LoadScene("Other");
        Recorder.Journal.Clear();

        host.Step();

        Assert.DoesNotContain("D.destroyed", Recorder.Journal);
        Assert.False(d.IsDestroyed);
        Assert.True(d.ActiveInHierarchy);
        Assert.Same(d, runtime.FindObject("D"));
        Assert.Equal("Other", runtime.Scenes.ActiveSceneName);
        // A, B and C went with the old scene. The kept D is listed after the new scene's E,
        // although it is the older object.
        Assert.Equal(new[] { "E", "D" }, runtime.FindAll<Recorder>().Select(r => r.Label));
    }

    [Fact]
    public void ASingleComponentCanBeDestroyedWhileItsObjectStays()
    {
        using var host = content.Start();
        var runtime = host.Runtime;
        var d = runtime.FindObject("D")!;
        var recorder = d.GetComponent<Recorder>()!;
        Recorder.Journal.Clear();

        runtime.Destroy(recorder);
        runtime.Destroy(recorder);
        // Destroying waits for the end of the frame, so the component still counts as alive after
        // both requests.
        Assert.False(recorder.IsDestroyed);
        host.Step();

        Assert.True(recorder.IsDestroyed);
        Assert.False(d.IsDestroyed);
        Assert.Null(d.GetComponent<Recorder>());
        // The doomed component still gets its whole first frame, and is then disabled and
        // destroyed once despite the two requests.
        Assert.Equal(new[] { "D.first", "D.frame", "D.after", "D.disabled", "D.destroyed" }, Recorder.Journal.Where(e => e.StartsWith("D.")));
    }
}
