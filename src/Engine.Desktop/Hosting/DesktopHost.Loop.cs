using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>The desktop host's loop: the frames run at the display's pace, and each frame drawn into the window.</summary>
public sealed partial class DesktopHost
{
    private bool drewThisFrame;

    /// <summary>
    /// Opens the window and runs frames until it is closed, the game quits, Esc is pressed or the frame
    /// limit is reached; then closes the window.
    /// </summary>
    /// <remarks>A screenshot that cannot be saved ends the run as planned; see <see cref="ScreenshotError"/>.</remarks>
    /// <exception cref="InvalidOperationException">The runtime was not created with this host as its platform, or no window could be opened.</exception>
    public void Run(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!ReferenceEquals(runtime.Options.Platform, this))
        {
            throw new InvalidOperationException("The runtime must be created with this host as its platform.");
        }

        OpenWindow(runtime);
        var targetRate = FramePacing.TargetRate(GetMonitorRefreshRate(GetCurrentMonitor()));

        // The host keeps the rate itself: raylib's own pacing waits a fixed time after each frame and loses whatever a late wake-up costs.
        SetTargetFPS(0);
        var schedule = new FrameSchedule(targetRate);

        var limit = options.EffectiveFrameLimit;

        // While the window runs, the collector avoids blocking full collections (they could stall a frame);
        // the game allocates next to nothing in play, so the heap has little to grow by meanwhile.
        var latency = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        try
        {
            while (!WindowShouldClose() && !runtime.QuitRequested && (limit == null || FramesRun < limit))
            {
                frame = FramesRun + 1;
                drewThisFrame = false;
                var measured = StartFrameStats();
                runtime.RunFrame(FramePacing.FrameSeconds(GetFrameTime(), targetRate));
                FramesRun = frame;

                // Window events are read when a drawn frame ends; without one the window would stop answering.
                if (!drewThisFrame)
                {
                    PollInputEvents();
                }

                var waitStart = System.Diagnostics.Stopwatch.GetTimestamp();
                var overshoot = options.PaceFrames ? schedule.WaitForSlot() : 0L;

                // The drawn frame's end waits for the display, so this is the frame's whole time, pacing included.
                RecordFrameStats(measured, waitStart, overshoot);
            }
        }
        finally
        {
            System.Runtime.GCSettings.LatencyMode = latency;
            CloseWindowIfOpen();
        }
    }

    void IPlatform.Draw(Runtime runtime)
    {
        if (!windowOpen || renderer == null)
        {
            return;
        }

        drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginDrawing();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        renderer.DrawFrame(runtime);
        if (screenshotRequested)
        {
            // The game's picture only: taken before the readout and the notice are drawn over it.
            screenshotRequested = false;
            SaveKeyScreenshot(runtime.Log);
        }

        DrawFrameStats();

        notice.Draw(GetScreenWidth(), GetScreenHeight(), GetTime());

        drawBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (options.ScreenshotPath != null && frame == options.EffectiveFrameLimit)
        {
            SaveScreenshot(options.ScreenshotPath, runtime.Log);
        }

        swapStart = System.Diagnostics.Stopwatch.GetTimestamp();
        EndDrawing();
        swapEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        drewThisFrame = true;
    }
}
