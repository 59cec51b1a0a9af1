using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>Plays the mixer's output on the sound device through one raylib audio stream of float stereo frames.</summary>
/// <remarks>
/// The stream is refilled on the main thread, block by block, whenever raylib has played one; the mix
/// waits in a short ring meanwhile. The game's clock, not the device, decides what plays when: a device
/// that runs slow or fast only drops or pads a little sound, and never changes the game.
/// </remarks>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream buffer (raylib keeps two): about 21 ms each at 48 kHz.</summary>
    private const int BlockFrames = 1024;

    private readonly AudioStream stream;
    private readonly AudioRing ring = new(BlockFrames * 4);
    private readonly float[] block = new float[BlockFrames * 2];
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream)
    {
        this.stream = stream;
    }

    /// <summary>Opens the sound device and a stream, or returns null when there is no usable device.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        // Without a sound system the device library floods the terminal with errors before it gives up.
        if (!SoundDeviceCheck.MayHaveDevice(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists, OperatingSystem.IsLinux()))
        {
            return null;
        }

        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            CloseAudioDevice();
            return null;
        }

        SetAudioStreamBufferSizeDefault(BlockFrames);
        var stream = LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!IsAudioStreamValid(stream))
        {
            CloseAudioDevice();
            return null;
        }

        PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    public void Write(ReadOnlySpan<float> frames)
    {
        if (disposed)
        {
            return;
        }

        ring.Write(frames);
        while (IsAudioStreamProcessed(stream) && ring.Read(block))
        {
            fixed (float* data = block)
            {
                UpdateAudioStream(stream, data, BlockFrames);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
    }
}
