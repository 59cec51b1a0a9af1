using System.Runtime.CompilerServices;

namespace Dohyo.Engine.Desktop.Tests;

public sealed class LinuxForceFeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own empty root and
    /// Dispose removes it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("dohyo-ff-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Words are hexadecimal, 64 bits each. Bit 0x50 is 80, so it is bit 16 of the second word from
    /// the right: set in 107030000, clear in 7020000. A bit beyond the words given, or in a word
    /// that does not parse, reads as not set.
    /// </summary>
    [Theory]
    [InlineData("107030000 0", 0x50, true)]
    [InlineData("107030000 0", 0x51, true)]
    [InlineData("7020000 0", 0x50, false)]
    [InlineData("0", 0x50, false)]
    [InlineData("", 0x50, false)]
    [InlineData("1", 0, true)]
    [InlineData("8000000000000000", 63, true)]
    [InlineData("zz 0", 0x50, false)]
    public void CapabilityMasksAreReadWithTheLowWordLast(string mask, int bit, bool expected)
    {
        Assert.Equal(expected, LinuxForceFeedback.HasBit(mask, bit));
    }

    [Fact]
    public void OnlyRumbleDevicesAreFoundAndTheNamedGamepadComesFirst()
    {
        Device("event3", "AT Translated Set 2 keyboard", ff: "0");
        Device("event12", "Other Pad", ff: "107030000 0");
        Device("event7", "Xbox Wireless Controller", ff: "107030000 0");
        Device("event2", "Old Pad", ff: "107030000 0");
        Device("event5", "Touchpad", ff: null);
        Directory.CreateDirectory(Path.Combine(root, "mouse0"));

        // The rest follow by event number, not as text, which would put event12 before event2. The
        // keyboard has an empty mask, the touchpad no mask file, and mouse0 is no event device.
        Assert.Equal(new[] { "event7", "event2", "event12" }, LinuxForceFeedback.RumbleDevices(root, "Xbox Wireless Controller"));
        Assert.Equal(new[] { "event2", "event7", "event12" }, LinuxForceFeedback.RumbleDevices(root, null));
        Assert.Empty(LinuxForceFeedback.RumbleDevices(Path.Combine(root, "missing"), null));
    }

    [Fact]
    public void NoRumbleDeviceMeansNoRumbleAndNoError()
    {
        Device("event3", "AT Translated Set 2 keyboard", ff: "0");

        Assert.Null(LinuxForceFeedback.TryOpen("Pad", root, Path.Combine(root, "dev")));
    }

    [Fact]
    public void ADeviceThatRefusesTheEffectIsClosedAndSaysSo()
    {
        // A plain file opens like a device but answers no force-feedback request: the upload fails.
        Device("event4", "Pad", ff: "107030000 0");
        var devices = Path.Combine(root, "dev");
        Directory.CreateDirectory(devices);
        File.WriteAllBytes(Path.Combine(devices, "event4"), Array.Empty<byte>());

        using var motors = LinuxForceFeedback.TryOpen("Pad", root, devices);

        Assert.NotNull(motors);
        Assert.Equal(Path.Combine(devices, "event4"), motors.DevicePath);
        // The refusal shows at the first Play, which closes the device; later calls just return
        // false.
        Assert.False(motors.Play(0.6f, 0.16f));
        Assert.False(motors.IsOpen);
        Assert.False(motors.Play(0.6f, 0.16f));
        // Still empty: no play event was written after the failed upload.
        Assert.Equal(0, new FileInfo(Path.Combine(devices, "event4")).Length);
    }

    /// <summary>
    /// Strength is held to 0..1 and multiplied by 65535 (0.6 gives 39321), with NaN as 0. Time is
    /// held to 1..65535 ms, so zero seconds still gives 1 and 100 s gives the maximum.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.16f, 39321, 160)]
    [InlineData(1.5f, 0.001f, 65535, 1)]
    [InlineData(-1f, 0f, 0, 1)]
    [InlineData(float.NaN, 100f, 0, 65535)]
    public void RequestsBecomeMotorStrengthsAndMilliseconds(float strength, float seconds, int magnitude, int milliseconds)
    {
        Assert.Equal(((ushort)magnitude, (ushort)milliseconds), LinuxForceFeedback.Scale(strength, seconds));
    }

    [Fact]
    public void TheEffectAndEventHaveTheKernelsLayout()
    {
        // A different size would make the upload request the wrong one and the kernel refuse it.
        Assert.Equal(48, Unsafe.SizeOf<LinuxForceFeedback.Effect>());
        Assert.Equal(24, Unsafe.SizeOf<LinuxForceFeedback.InputEvent>());
    }

    /// <summary>
    /// Writes the name and mask with a trailing newline, as the kernel does; a null mask leaves the
    /// file out.
    /// </summary>
    private void Device(string eventName, string name, string? ff)
    {
        var device = Path.Combine(root, eventName, "device");
        Directory.CreateDirectory(Path.Combine(device, "capabilities"));
        File.WriteAllText(Path.Combine(device, "name"), name + "\n");
        if (ff != null)
        {
            File.WriteAllText(Path.Combine(device, "capabilities", "ff"), ff + "\n");
        }
    }
}
