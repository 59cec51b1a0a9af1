using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>The desktop host's screenshots: the run's planned one, and the pictures F12 saves with a notice on screen.</summary>
public sealed partial class DesktopHost
{
    private readonly List<string> keyScreenshots = new();
    private readonly HostNotice notice = new();
    private string? screenshotError;
    private bool screenshotRequested;

    /// <summary>The full path of the screenshot once it has been saved.</summary>
    public string? SavedScreenshot { get; private set; }

    /// <summary>Why the screenshot could not be saved, or null; the run's log has it too.</summary>
    public string? ScreenshotError => screenshotError;

    /// <summary>The full paths of the pictures F12 saved during the run, in order.</summary>
    public IReadOnlyList<string> KeyScreenshots => keyScreenshots;

    private void SaveScreenshot(string path, PlatformLog? log)
    {
        screenshotError = WriteScreen(path);
        if (screenshotError == null)
        {
            SavedScreenshot = path;
        }
        else
        {
            log?.Error(screenshotError);
        }
    }

    /// <summary>F12: the frame drawn so far into the next free file of the screenshots folder, said in the log and on screen.</summary>
    private void SaveKeyScreenshot(PlatformLog log)
    {
        if (options.ScreenshotFolder is not { } folder)
        {
            log.Info("F12 saves no screenshot: the program named no folder for them.");
            notice.Show("Screenshots are off", GetTime());
            return;
        }

        var path = ScreenshotFile.NextInFolder(folder, DateTime.Now);
        var problem = WriteScreen(path);
        if (problem == null)
        {
            keyScreenshots.Add(path);
            log.Info($"Screenshot saved to {path}");
            notice.Show("Screenshot saved", GetTime());
        }
        else
        {
            log.Error(problem);
            notice.Show("The screenshot could not be saved (see the log)", GetTime());
        }
    }

    /// <summary>Writes the frame drawn so far to a PNG file; returns why it could not, or null.</summary>
    private static string? WriteScreen(string path)
    {
        // The batch holds the frame's last shapes and text until it is flushed.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            ScreenshotFile.PrepareFolder(path);
            return ExportImage(image, path) ? null : $"The screenshot could not be written to {path}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The screenshot could not be written to {path}: {e.Message}";
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
