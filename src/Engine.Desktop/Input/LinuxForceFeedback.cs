using System.Globalization;
using System.Runtime.InteropServices;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// A gamepad's rumble motors through the Linux input layer's force feedback: one rumble effect uploaded to
/// the gamepad's event device and played for a set length, which the kernel stops by itself.
/// </summary>
/// <remarks>
/// The window library reads gamepads but cannot rumble them on this platform, so the rumble goes to the
/// device directly. Opening it needs write access to <c>/dev/input/eventN</c>, which desktop sessions
/// grant to the logged-in user for game controllers; without it there is no rumble and nothing fails.
/// Only 64-bit Linux is supported: the effect's layout below is that of its kernel interface.
/// </remarks>
internal sealed partial class LinuxForceFeedback : IDisposable
{
    /// <summary>The force-feedback effect type of a two-motor rumble.</summary>
    internal const int RumbleEffect = 0x50;

    /// <summary>The size in bytes of the kernel's effect description on 64-bit Linux.</summary>
    internal const int EffectSize = 48;

    private const ushort ForceFeedbackEvent = 0x15;
    private const int ReadWrite = 0x2;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    // _IOW('E', 0x80, struct ff_effect) and _IOW('E', 0x81, int).
    private const nuint UploadEffect = 0x40304580;
    private const nuint RemoveEffect = 0x40044581;

    private int descriptor;
    private short effectId = -1;

    private LinuxForceFeedback(int descriptor, string devicePath)
    {
        this.descriptor = descriptor;
        DevicePath = devicePath;
    }

    /// <summary>The event device the rumble goes to.</summary>
    public string DevicePath { get; }

    /// <summary>False once the device has gone (unplugged) or was closed.</summary>
    public bool IsOpen => descriptor >= 0;

    /// <summary>Whether this platform can rumble through the kernel at all.</summary>
    public static bool IsSupported => OperatingSystem.IsLinux() && IntPtr.Size == 8;

    /// <summary>
    /// Opens the event device of the gamepad that can rumble, preferring the one named <paramref name="gamepadName"/>;
    /// null when there is none or it cannot be opened for writing.
    /// </summary>
    public static LinuxForceFeedback? TryOpen(string? gamepadName, string inputClassFolder = "/sys/class/input", string deviceFolder = "/dev/input")
    {
        if (!IsSupported)
        {
            return null;
        }

        foreach (var eventName in RumbleDevices(inputClassFolder, gamepadName))
        {
            var path = Path.Combine(deviceFolder, eventName);
            var fd = Open(path, ReadWrite | NonBlocking | CloseOnExec);
            if (fd >= 0)
            {
                return new LinuxForceFeedback(fd, path);
            }
        }

        return null;
    }

    /// <summary>
    /// The event devices (<c>eventN</c>) under an input class folder that can play a rumble effect: the ones named
    /// <paramref name="preferredName"/> first, then the others, each group in device order.
    /// </summary>
    internal static IReadOnlyList<string> RumbleDevices(string inputClassFolder, string? preferredName)
    {
        if (!Directory.Exists(inputClassFolder))
        {
            return Array.Empty<string>();
        }

        var found = new List<(bool Preferred, int Number, string Name)>();
        foreach (var folder in Directory.EnumerateDirectories(inputClassFolder, "event*"))
        {
            var eventName = Path.GetFileName(folder);
            if (!int.TryParse(eventName.AsSpan("event".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                continue;
            }

            var capabilities = ReadText(Path.Combine(folder, "device", "capabilities", "ff"));
            if (capabilities == null || !HasBit(capabilities, RumbleEffect))
            {
                continue;
            }

            var name = ReadText(Path.Combine(folder, "device", "name"))?.Trim();
            found.Add((preferredName != null && name == preferredName.Trim(), number, eventName));
        }

        return found.OrderByDescending(d => d.Preferred).ThenBy(d => d.Number).Select(d => d.Name).ToArray();
    }

    /// <summary>
    /// Whether a kernel capability mask (hexadecimal 64-bit words separated by spaces, the most significant
    /// word first, as the input class folder shows it) has <paramref name="bit"/> set.
    /// </summary>
    internal static bool HasBit(string mask, int bit)
    {
        var words = mask.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var index = words.Length - 1 - (bit / 64);
        if (index < 0 || index >= words.Length)
        {
            return false;
        }

        return ulong.TryParse(words[index], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var word)
            && (word & (1UL << (bit % 64))) != 0;
    }

    /// <summary>The effect's two motor strengths (0 to 65535) and its length in milliseconds (1 to 65535) for a request.</summary>
    internal static (ushort Magnitude, ushort Milliseconds) Scale(float strength, float seconds)
    {
        var magnitude = (ushort)MathF.Round(Math.Clamp(float.IsFinite(strength) ? strength : 0f, 0f, 1f) * ushort.MaxValue);
        var milliseconds = (ushort)Math.Clamp(MathF.Round((float.IsFinite(seconds) ? seconds : 0f) * 1000f), 1f, ushort.MaxValue);
        return (magnitude, milliseconds);
    }

    /// <summary>Rumbles both motors at <paramref name="strength"/> for <paramref name="seconds"/>; a zero strength or length stops the rumble.</summary>
    /// <returns>False when the device failed (it is closed then).</returns>
    public unsafe bool Play(float strength, float seconds)
    {
        if (!IsOpen)
        {
            return false;
        }

        var (magnitude, milliseconds) = Scale(strength, seconds);
        if (magnitude == 0 || !(seconds > 0f))
        {
            return effectId < 0 || Send(effectId, 0);
        }

        var effect = new Effect
        {
            Type = RumbleEffect,
            Id = effectId,
            ReplayLength = milliseconds,
            StrongMagnitude = magnitude,
            WeakMagnitude = magnitude,
        };

        // Uploading again under the same id changes the effect in place; the kernel fills in a new id the first time.
        if (Ioctl(descriptor, UploadEffect, &effect) < 0)
        {
            Close();
            return false;
        }

        effectId = effect.Id;
        return Send(effectId, 1);
    }

    public unsafe void Dispose()
    {
        if (IsOpen && effectId >= 0)
        {
            int id = effectId;
            Ioctl(descriptor, RemoveEffect, &id);
        }

        Close();
    }

    private unsafe bool Send(short id, int value)
    {
        var play = new InputEvent { Type = ForceFeedbackEvent, Code = (ushort)id, Value = value };
        if (Write(descriptor, &play, (nuint)sizeof(InputEvent)) != sizeof(InputEvent))
        {
            Close();
            return false;
        }

        return true;
    }

    private void Close()
    {
        if (descriptor >= 0)
        {
            CloseDescriptor(descriptor);
            descriptor = -1;
        }
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int CloseDescriptor(int fd);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static unsafe partial int Ioctl(int fd, nuint request, void* argument);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(int fd, void* buffer, nuint count);

    /// <summary>The kernel's <c>struct ff_effect</c> holding a rumble, as laid out on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Explicit, Size = EffectSize)]
    internal struct Effect
    {
        [FieldOffset(0)] public ushort Type;
        [FieldOffset(2)] public short Id;
        [FieldOffset(4)] public ushort Direction;
        [FieldOffset(6)] public ushort TriggerButton;
        [FieldOffset(8)] public ushort TriggerInterval;
        [FieldOffset(10)] public ushort ReplayLength;
        [FieldOffset(12)] public ushort ReplayDelay;

        // The effect's union starts at 16, aligned for the pointer one of its members holds.
        [FieldOffset(16)] public ushort StrongMagnitude;
        [FieldOffset(18)] public ushort WeakMagnitude;
    }

    /// <summary>The kernel's <c>struct input_event</c> on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct InputEvent
    {
        public long Seconds;
        public long Microseconds;
        public ushort Type;
        public ushort Code;
        public int Value;
    }
}
