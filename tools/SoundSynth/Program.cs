using Dohyo.Engine;
using Dohyo.SoundSynth;

// Writes the game's sounds as WAV files. Every sound comes from fixed seeds, so each run writes the same files.
// Usage: SoundSynth [output folder]   (default: content/Sounds of the repository holding the working folder)
var folder = args.Length > 0 ? Path.GetFullPath(args[0]) : DefaultFolder();
Directory.CreateDirectory(folder);
foreach (var sound in Effects.All().Concat(Music.All()))
{
    var path = Path.Combine(folder, sound.Name + ".wav");
    WavFile.Write(path, sound.Interleaved(), sound.Channels, sound.Rate);
    var samples = sound.Interleaved();
    var peak = samples.Max(MathF.Abs);
    var rms = Math.Sqrt(samples.Average(s => (double)s * s));
    Console.WriteLine($"{sound.Name,-16} {sound.Seconds,6:0.000} s  {sound.Channels} ch  {sound.Rate} Hz  peak {20 * Math.Log10(peak),6:0.0} dB  rms {20 * Math.Log10(rms),6:0.0} dB");
}

Console.WriteLine($"Wrote the sounds to {folder}");
return 0;

static string DefaultFolder()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "DohyoDash.slnx")))
        {
            return Path.Combine(dir.FullName, "content", "Sounds");
        }
    }

    throw new InvalidOperationException("Run from inside the repository, or name the output folder.");
}
