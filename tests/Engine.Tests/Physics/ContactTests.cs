/*
 * Checks which contact events two touching objects receive, and which layer and collider rules
 * prevent or end a touch. The constructor starts one shared scene, in which a ball falls through a
 * trigger zone onto a floor, and xUnit builds a new instance per test, so the logs start empty.
 * Tests step the host, sometimes change the ball, the floor or the rules midway, and then read the
 * ContactLog that each of the three objects carries. Three seconds is long enough for the ball to
 * pass the zone and settle.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    // A ball on layer 8 dropped onto a floor on layer 10, through a trigger volume on layer 4 on the way.
    private const string Drop = """
    [
      { "name": "Floor", "layer": 10, "position": [0, -0.5, 0], "components": [
        { "type": "BoxCollider", "fields": { "size": [10, 1, 10] } }, { "type": "ContactLog" } ] },
      { "name": "Zone", "layer": 4, "position": [0, 2, 0], "components": [
        { "type": "BoxCollider", "fields": { "size": [2, 1, 2], "isTrigger": true } }, { "type": "ContactLog" } ] },
      { "name": "Ball", "layer": 8, "position": [0, 4, 0], "components": [
        { "type": "SphereCollider", "fields": { "radius": 0.25 } }, { "type": "RigidBody" }, { "type": "ContactLog" } ] }
    ]
    """;

    private readonly TempContent content = new();
    private readonly HeadlessHost host;

    public ContactTests()
    {
        content.Scene("Main", Drop);
        host = content.Start();
    }

    private SceneObject Ball => host.Runtime.FindObject("Ball")!;

    private ContactLog Log(string name) => host.Runtime.FindObject(name)!.GetComponent<ContactLog>()!;

    /// <summary>
    /// The host goes first, while the content it was started from still exists.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    [Fact]
    public void ARestingTouchIsReportedOnceToBothSidesWithTheOthersIdentityAndLayer()
    {
        host.StepSeconds(3f);

        // The ball's log also holds its passage through the zone, so it is filtered by name. The
        // floor touches nothing but the ball, so its log needs no filter, and a second entry would
        // mean that a resting touch was reported again.
        var ball = Assert.Single(Log("Ball").Begun, c => c.Other.Name == "Floor");
        var floor = Assert.Single(Log("Floor").Begun);
        Assert.Equal((10, false), (ball.OtherLayer, ball.IsTrigger));
        Assert.Equal(("Ball", 8), (floor.Other.Name, floor.OtherLayer));

        // The normal points from the other object towards the one told.
        Assert.True(ball.Normal.Y > 0.9f, $"ball normal {ball.Normal}");
        Assert.True(floor.Normal.Y < -0.9f, $"floor normal {floor.Normal}");
        Assert.InRange(floor.Point.Y, -0.05f, 0.05f);
        Assert.Empty(Log("Floor").Ended);
        Assert.InRange(Ball.Transform.Position.Y, 0.2f, 0.27f);
    }

    [Fact]
    public void ATriggerReportsEntryAndExitWithoutStoppingTheBall()
    {
        host.StepSeconds(3f);

        var zone = Log("Zone");
        Assert.Equal(new[] { false, true }, zone.events.Select(e => e.Ended));
        Assert.All(zone.events, e => Assert.True(e.Contact.IsTrigger));
        Assert.All(zone.events, e => Assert.Equal("Ball", e.Contact.Other.Name));
        // For the zone the other object is the ball, which arrives from above, so the normal from
        // ball to zone points down.
        Assert.True(zone.events[0].Contact.Normal.Y < -0.5f, $"entering from above, the normal towards the zone is {zone.events[0].Contact.Normal}");
        Assert.Equal(new[] { false, true }, Log("Ball").events.Where(e => e.Contact.Other.Name == "Zone").Select(e => e.Ended));
        // The zone's lower face is at 1.5, so a ball below 1 has left it completely.
        Assert.True(Ball.Transform.Position.Y < 1f, "the ball went through the trigger");
    }

    [Fact]
    public void LiftingTheBallOffEndsTheTouchOnBothSides()
    {
        host.StepSeconds(3f);
        // At x = 3 the ball is outside the zone, which ends at x = 1, and from height 8 it cannot
        // reach the floor again within three frames. No new touch can blur the result.
        Ball.Transform.Position = new Vector3(3, 8, 0);
        host.Step(3);

        var ended = Assert.Single(Log("Floor").Ended);
        Assert.Equal("Ball", ended.Other.Name);
        Assert.Single(Log("Ball").Ended, c => c.Other.Name == "Floor");
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object deactivated")]
    [InlineData("object destroyed")]
    public void AColliderLeavingTheWorldEndsItsTouch(string how)
    {
        host.StepSeconds(3f);
        switch (how)
        {
            case "collider disabled":
                Ball.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case "object deactivated":
                Ball.SetActive(false);
                break;
            default:
                host.Runtime.Destroy(Ball);
                break;
        }

        host.Step(3);

        // Reads the floor's side, which survives in the three cases. The ended contact must still
        // give the ball's name, even after the ball was destroyed.
        Assert.Equal("Ball", Assert.Single(Log("Floor").Ended).Other.Name);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOtherWithoutAContact()
    {
        host.Runtime.Physics.IgnoreLayerCollision(8, 10);

        host.StepSeconds(2f);

        // The rule was set as (8, 10) and is read as (10, 8), so it must hold in both directions.
        Assert.True(host.Runtime.Physics.GetIgnoreLayerCollision(10, 8));
        Assert.False(host.Runtime.Physics.GetCollisionMask(8).Contains(10));
        Assert.Empty(Log("Floor").events);
        Assert.True(Ball.Transform.Position.Y < -2f, "the ball fell through the floor");
    }

    [Fact]
    public void IgnoringALayerUnderARestingBodyLetsItFall()
    {
        host.StepSeconds(3f);
        // Set once the ball is at rest, so the change has to reach a touch that already exists:
        // the ball must start falling and the floor must hear the end.
        host.Runtime.Physics.IgnoreLayerCollision(8, 10);

        host.StepSeconds(1f);

        Assert.True(Ball.Transform.Position.Y < -1f, "the ball kept resting on a layer it no longer collides with");
        Assert.Single(Log("Floor").Ended);
    }

    [Theory]
    [InlineData("Ball")]
    [InlineData("Floor")]
    public void MovingEitherSideToAnIgnoredLayerLetsTheRestingBallFall(string moved)
    {
        host.StepSeconds(3f);
        // Layer 9 is paired with the layer of the side that stays: 10 when the ball moves, 8 when
        // the floor does. The rule has no effect on the resting pair until the next line changes
        // the layer.
        host.Runtime.Physics.IgnoreLayerCollision(9, moved == "Ball" ? 10 : 8);
        host.Runtime.FindObject(moved)!.Layer = 9;

        host.StepSeconds(1f);

        Assert.True(Ball.Transform.Position.Y < -1f, "the ball kept resting after its layer changed");
    }

    [Fact]
    public void TwoCollidersToldToIgnoreEachOtherPassThrough()
    {
        var physics = host.Runtime.Physics;
        var floor = host.Runtime.FindObject("Floor")!.GetComponent<BoxCollider>()!;
        var ball = Ball.GetComponent<SphereCollider>()!;
        physics.IgnoreCollision(ball, floor);

        host.StepSeconds(2f);

        // Asked with the colliders swapped, since ignoring a pair must not depend on their order.
        Assert.True(physics.GetIgnoreCollision(floor, ball));
        Assert.Empty(Log("Floor").events);
        Assert.True(Ball.Transform.Position.Y < -2f);
    }

    [Fact]
    public void AnExceptionInAListenerIsLoggedAndTheOtherSideStillHears()
    {
        // A second host on the same content, set not to rethrow, because the throw must end up in
        // the log instead of stopping the test. The host from the constructor is left unstepped
        // here.
        using var lenient = new HeadlessHost(content.Root, new[] { typeof(ContactTests).Assembly }, rethrowExceptions: false);
        lenient.Start();
        lenient.Runtime.FindObject("Ball")!.AddComponent<ThrowingListener>();
        using var capture = lenient.Runtime.Log.BeginCapture();

        lenient.StepSeconds(3f);

        Assert.Contains(capture.Entries, e => e.Message.Contains("touch refused"));
        Assert.Single(lenient.Runtime.FindObject("Floor")!.GetComponent<ContactLog>()!.Begun);
    }

    /// <summary>
    /// Throws on each contact it hears, which for the ball includes the trigger zone as well as the
    /// floor.
    /// </summary>
    public sealed class ThrowingListener : Component
    {
        protected override void OnContact(Contact contact) => throw new InvalidOperationException("touch refused");
    }
}
