namespace Dohyo.Engine.Desktop;

/// <summary>Tells whether a sound device may be there, before asking the device library to open one.</summary>
internal static class SoundDeviceCheck
{
    /// <summary>
    /// False on Linux when there are no sound cards (/dev/snd), no sound server (PulseAudio or PipeWire)
    /// to reach and no ALSA configuration of the user's own (ALSA_CONFIG_PATH), as on build servers and
    /// in containers; true elsewhere.
    /// </summary>
    public static bool MayHaveDevice(Func<string, string?> environment, Func<string, bool> directoryExists, Func<string, bool> fileExists, bool isLinux)
    {
        if (!isLinux)
        {
            return true;
        }

        if (directoryExists("/dev/snd") || !string.IsNullOrEmpty(environment("PULSE_SERVER")) || !string.IsNullOrEmpty(environment("ALSA_CONFIG_PATH")))
        {
            return true;
        }

        var runtimeDir = environment("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
            && (fileExists(Path.Combine(runtimeDir, "pulse", "native")) || fileExists(Path.Combine(runtimeDir, "pipewire-0")));
    }
}
