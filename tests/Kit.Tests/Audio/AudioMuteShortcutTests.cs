/*
 * Checks that the AudioMuteShortcut component answers the M key by setting the music and effects
 * players to one common mute state. Most tests start a run on the Keys scene, which the
 * constructor writes into the kit's content, then tap the key and read the static players. The kit
 * owns that content and is disposed after each test.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Audio;

public sealed class AudioMuteShortcutTests : IDisposable
{
    private readonly AudioKit kit = new();

    public AudioMuteShortcutTests()
    {
        kit.Content.Scene("Keys", """[ { "name": "Keys", "components": [ { "type": "AudioMuteShortcut" } ] } ]""");
    }

    public void Dispose() => kit.Dispose();

    // The mute states before the key (music, effects), and after it.
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void TheKeyMutesEverythingWhileAnythingIsAudible(bool music, bool effects, bool after)
    {
        // Only (true, true) unmutes; a mixed state such as (true, false) goes to (true, true).
        using var run = kit.Music().Sfx().Start(firstScene: "Keys");
        MusicPlayer.IsMuted = music;
        SFXPlayer.IsMuted = effects;

        run.Host.TapKey(Key.M);

        Assert.Equal((after, after), (MusicPlayer.IsMuted, SFXPlayer.IsMuted));
    }

    [Fact]
    public void WhatTheKeyChoseSurvivesARestart()
    {
        kit.Music().Sfx();
        // The first run is disposed before the second opens the same data folder.
        using (var first = kit.Start(keepData: true, firstScene: "Keys"))
        {
            first.Host.TapKey(Key.M);
        }

        using var run = kit.Start(keepData: true, firstScene: "Keys");
        Assert.True(MusicPlayer.IsMuted);
        Assert.True(SFXPlayer.IsMuted);

        run.Host.TapKey(Key.M);
        Assert.False(MusicPlayer.IsMuted);
        Assert.False(SFXPlayer.IsMuted);
    }

    [Fact]
    public void APlayerThatIsOffIsLeftAlone()
    {
        using var run = kit.Sfx().Start(firstScene: "Keys");
        var before = run.KitLines.Count;

        run.Host.TapKey(Key.M);

        Assert.True(SFXPlayer.IsMuted);
        // No music module was written, so an unchanged line count shows that the key logged
        // nothing about it.
        Assert.Equal(before, run.KitLines.Count);
    }

    [Fact]
    public void TheShippedManagersCarryTheKey()
    {
        // Starting without the Keys scene means the component must come from the shipped content.
        var shipped = Path.Combine(AppContext.BaseDirectory, "shipped");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(kit.Content.Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        using var run = kit.Start();
        run.Host.TapKey(Key.M);

        Assert.True(MusicPlayer.IsMuted);
        Assert.True(SFXPlayer.IsMuted);
    }
}
