namespace Dohyo.Engine.Desktop.Tests.Audio;

public sealed class SoundDeviceCheckTests
{
    // Sound cards, an environment variable that names a sound setup, the runtime folder's sockets, and whether a device may be there.
    [Theory]
    [InlineData(true, null, "", true)]
    [InlineData(false, "PULSE_SERVER=unix:/run/pulse", "", true)]
    [InlineData(false, "ALSA_CONFIG_PATH=/tmp/asound.conf", "", true)]
    [InlineData(false, null, "pulse/native", true)]
    [InlineData(false, null, "pipewire-0", true)]
    [InlineData(false, "PULSE_SERVER=", "", false)]
    [InlineData(false, null, "", false)]
    public void OnLinuxLooksForCardsOrASoundSetup(bool cards, string? variable, string socket, bool expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = "/run/user/1000" };
        if (variable != null)
        {
            environment[variable.Split('=')[0]] = variable.Split('=')[1];
        }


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
