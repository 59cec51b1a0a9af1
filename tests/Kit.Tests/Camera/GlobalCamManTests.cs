/*
 * Checks how GlobalCamMan, a static relay, passes shake, flash and view requests on to the ZCamera
 * instances that have subscribed to it. A test first opens a TaskRun, which supplies the running
 * engine, then creates cameras, sends a request through GlobalCamMan and steps frames. Cameras
 * subscribe when they are set up and drop out when destroyed, so the order of creation, request
 * and step decides who answers.
 */
using System.Numerics;
using Dohyo.Engine;
using VeskoKit.Tests.Support;
using VUrivurivu;

namespace VeskoKit.Tests.Camera;

public sealed class GlobalCamManTests
{
    private static ZCamera Camera(string name, Image? flasher = null)
    {
        var obj = new SceneObject(name);
        // The object is inactive while it is put together, so the flasher and the engine camera
        // are in place before ZCamera becomes active.
        obj.SetActive(false);
        obj.AddComponent<Dohyo.Engine.Camera>();
        obj.AddComponent<ZCamera>().flasher = flasher;
        obj.SetActive(true);
        return obj.GetComponent<ZCamera>()!;
    }

    private static Image Overlay(string name)
    {
        var obj = new SceneObject(name);
        var image = obj.AddComponent<Image>();
        // Starts hidden, so a later active state can only come from a flash.
        obj.SetActive(false);
        return image;
    }

    [Fact]
    public void RequestsWithoutACameraAreDroppedQuietly()
    {
        using var tasks = new TaskRun();

        GlobalCamMan.Shake(0.2f, 0.5f);
        GlobalCamMan.Flash(new GlobalCamMan.FlashData(Color.White, 1f, 0.1f, 0.1f, 0.1f));
        // The callback throws if it is ever called, and the steps below give a late answer time to
        // show up.
        GlobalCamMan.ChangeView(null!, 0f, 0f, () => throw new InvalidOperationException("answered"));

        Assert.Null(GlobalCamMan.OnShake);
        tasks.Run.Step(3);
    }

    [Fact]
    public void OneFlashRequestStartsAFlashOnEveryCamera()
    {
        using var tasks = new TaskRun();
        var first = Overlay("Flash 1");
        var second = Overlay("Flash 2");
        Camera("Camera 1", first);
        Camera("Camera 2", second);

        GlobalCamMan.Flash(new GlobalCamMan.FlashData(Color.White, 0.5f, 0.2f, 0.5f, 0.2f));
        // Two steps of 0.1 s complete the 0.2 s fade-in, so both overlays stand at the peak alpha
        // of 0.5, inside the hold.
        tasks.Run.Step(2);

        Assert.True(first.SceneObject.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, first.color.A, 3);
        Assert.Equal(0.5f, second.color.A, 3);
    }

    [Fact]
    public void ALaterInitializeKeepsTheCamerasSubscribed()
    {
        using var tasks = new TaskRun();
        var camera = Camera("Camera");
        var reached = 0;
        var viewObject = new SceneObject("View");
        viewObject.Transform.Position = new Vector3(0f, 0f, 10f);
        viewObject.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        viewObject.Transform.Rotation = Rotations.LookRotation(-Vector3.UnitZ);
        var view = viewObject.AddComponent<ZCameraView>();

        // Called with a camera already subscribed. If it cleared the subscriptions, reached would
        // stay 0; if it doubled them, the callback would count 2.
        GlobalCamMan.Initialize();
        GlobalCamMan.ChangeView(view, 0f, 0f, () => reached++);
        GlobalCamMan.Shake(1f, 0.3f);
        tasks.Run.Step();

        Assert.Equal(1, reached);
        Assert.NotEqual(camera.normalPos, camera.Transform.Position);
    }

    [Fact]
    public void ADestroyedCameraNoLongerAnswers()
    {
        using var tasks = new TaskRun();
        var camera = Camera("Camera");
        tasks.Run.Runtime.Destroy(camera.SceneObject);
        // The step lets the destruction take full effect before the request is sent.
        tasks.Run.Step();

        GlobalCamMan.Shake(1f, 1f);
        tasks.Run.Step(2);

        Assert.Null(camera.shakingEnum);
        // Once a camera has subscribed, OnShake stays non-null even after the last one has left;
        // only its listener count falls to 0.
        Assert.Equal(0, GlobalCamMan.OnShake!.ListenerCount);
    }
}
