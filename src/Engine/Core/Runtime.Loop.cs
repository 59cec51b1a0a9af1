namespace Dohyo.Engine;

/// <summary>The run's frame: the clocks, input and focus, physics steps, the components' calls, tasks, drawing and the end of the frame, in that order.</summary>
public sealed partial class Runtime
{
    private readonly List<bool> focusChanges = new();

    /// <summary>Runs one frame of the loop, advancing the clocks by <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (!started)
        {
            throw new InvalidOperationException("Start the run before running frames.");
        }

        current = this;
        Time.BeginFrame(unscaledDelta);

        // 1. A scene load requested earlier.
        Scenes.ApplyPendingLoad();

        // 2. Input and focus.
        platform?.PollInput(this, Input);
        focusChanges.Clear();
        Input.BeginFrame(focusChanges);
        foreach (var hasFocus in focusChanges)
        {
            DispatchFocus(hasFocus);
        }

        // 3. Physics steps owed by game time.
        var steps = Time.TakePhysicsSteps();
        for (var s = 0; s < steps; s++)
        {
            Time.BeginPhysicsStep();
            RunList(Lifecycle.Physics, FrameCall.PhysicsStep);
            Tasks.RunPhysicsWaiters();
            foreach (var system in physicsSystems)
            {
                system.PhysicsStep(GameTime.FixedStep);
            }

            Time.EndPhysicsStep();
        }

        // 4. First-frame calls.
        Lifecycle.RunFirstFrames();

        // 5. Every-frame calls.
        RunList(Lifecycle.EveryFrame, FrameCall.EveryFrame);

        // 6. Frame tasks and delayed calls that are due.
        Tasks.RunFrameWaiters();
        DelayedCalls.RunDue();

        // 7. After-updates calls, then the systems that follow them (the camera rig).
        RunList(Lifecycle.AfterUpdates, FrameCall.AfterUpdates);
        foreach (var system in afterUpdatesSystems)
        {
            system.AfterUpdates(Time.DeltaTime);
        }

        // 8. Draw.
        platform?.Draw(this);

        // 9. End of frame: tasks waiting for it, then the destroys requested this frame.
        Tasks.RunEndOfFrameWaiters();
        Lifecycle.FlushDestroys();
        foreach (var system in endOfFrameSystems)
        {
            system.EndOfFrame();
        }

        Failures.Tick(Time.UnscaledTime);
    }

    /// <summary>Raises a focus change as if the window had gained or lost focus (the desktop host and tests use it).</summary>
    internal void DispatchFocus(bool hasFocus)
    {
        var list = Lifecycle.Focus;
        var count = list.BeginPass();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = list[i];
                if (component != null && component.IsEnabledCalled)
                {
                    try
                    {
                        component.CallFocusChanged(hasFocus);
                    }
                    catch (Exception e)
                    {
                        ReportException(e, component);
                    }
                }
            }
        }
        finally
        {
            list.EndPass();
        }

        FocusChanged?.Invoke(hasFocus);
    }

    private void RunList(SlotList<Component> list, FrameCall call)
    {
        var count = list.BeginPass();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = list[i];
                if (component == null)
                {
                    continue;
                }

                try
                {
                    // A switch rather than a delegate: this loop is the hottest in the engine.
                    switch (call)
                    {
                        case FrameCall.EveryFrame:
                            component.CallEveryFrame();
                            break;
                        case FrameCall.PhysicsStep:
                            component.CallPhysicsStep();
                            break;
                        default:
                            component.CallAfterUpdates();
                            break;
                    }
                }
                catch (Exception e)
                {
                    ReportException(e, component);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private enum FrameCall
    {
        EveryFrame,
        PhysicsStep,
        AfterUpdates,
    }
}
