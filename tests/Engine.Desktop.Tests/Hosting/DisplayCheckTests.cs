using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dohyo.Engine.Desktop.Tests;

public sealed class DisplayCheckTests
{
    // Each case: DISPLAY, whether it runs on Linux, whether that display opens (null: cannot be told), and whether the window is refused.
    [Theory]
    [InlineData(":0", true, true, false)]
    [InlineData(":99", true, true, false)]
    [InlineData(null, true, true, true)]
    [InlineData("", true, true, true)]
    [InlineData(":4242", true, false, true)]

    // Without the X library the window library is left to try, as before.
    [InlineData(":4242", true, null, false)]

    // Other systems open windows without X.
    [InlineData(null, false, false, false)]
    public void TheWindowNeedsAnXDisplayThatOpensOnLinux(string? display, bool isLinux, bool? opens, bool refused)
    {
        var problem = DisplayCheck.FindProblem(name => name == "DISPLAY" ? display : null, isLinux, _ => opens);

        Assert.Equal(refused, problem != null);
        if (refused)
        {
            Assert.Contains("--headless", problem, StringComparison.Ordinal);
            Assert.DoesNotContain("\n", problem, StringComparison.Ordinal);
        }
    }

    // Names of displays no X server answers on (the program's only platform is Linux): a display number nobody uses and a name that is no display.
    [Theory]
    [InlineData(":4242")]
    [InlineData("garbage")]
    [InlineData("unix:4242.0")]
    public void AnUnreachableDisplayIsRefusedBeforeTheWindowLibraryTouchesIt(string display)
    {
        // The window's own libraries are installed wherever the tests run, the X library among them.
        Assert.False(DisplayCheck.CanOpenXDisplay(display));

        var problem = DisplayCheck.FindProblem(name => name == "DISPLAY" ? display : null, isLinux: true);

        Assert.NotNull(problem);
        Assert.Contains($"\"{display}\"", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void TheCheckLeavesAnXServerWithNoOtherClientReadyForTheWindow()
    {
        // An X server closes down and starts again when its last client leaves, and a client that comes in
        // meanwhile is turned away: were the check's own connection the server's last, the window library's
        // connection just after it could fail (Xvfb, as xvfb-run starts it, has no other client).
        using var server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 320x240x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var number = server.StandardOutput.ReadLine();
        try
        {
            var display = ":" + number;
            var library = NativeLibrary.Load("libX11.so.6");
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(library, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(library, "XCloseDisplay"));
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                for (var attempt = 0; attempt < 50; attempt++)
                {
                    Assert.True(DisplayCheck.CanOpenXDisplay(display));
                    var window = open(name);
                    Assert.True(window != 0, $"the display opened for the check, then not for the window (attempt {attempt + 1})");
                    close(window);
                }
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            server.Kill();
            server.WaitForExit();

            // A killed server leaves its lock and socket behind.
            File.Delete($"/tmp/.X{number}-lock");
            File.Delete($"/tmp/.X11-unix/X{number}");
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint XOpenDisplay(nint name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(nint display);
}
