namespace Dohyo.Engine.Desktop.Tests.Audio;

public sealed class SoundDeviceCheckTests
{
    // Sound cards, a PulseAudio server variable, the runtime folder's sockets, and whether a device may be there.
    [Theory]
    [InlineData(true, null, "", true)]
    [InlineData(false, "unix:/run/pulse", "", true)]
    [InlineData(false, null, "pulse/native", true)]
    [InlineData(false, null, "pipewire-0", true)]
    [InlineData(false, null, "", false)]
    public void OnLinuxLooksForCardsOrASoundServer(bool cards, string? pulseServer, string socket, bool expected)
    {
        var environment = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulseServer, ["XDG_RUNTIME_DIR"] = "/run/user/1000" };

        var found = SoundDeviceCheck.MayHaveDevice(
            name => environment.GetValueOrDefault(name),
            folder => cards && folder == "/dev/snd",
            file => socket.Length > 0 && file == Path.Combine("/run/user/1000", socket),
            isLinux: true);

        Assert.Equal(expected, found);
    }

    [Fact]
    public void OtherSystemsAlwaysTryTheDevice() =>
        Assert.True(SoundDeviceCheck.MayHaveDevice(_ => null, _ => false, _ => false, isLinux: false));
}
