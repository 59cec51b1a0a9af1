using System.Diagnostics.CodeAnalysis;
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// What the music and the sound-effect players share: the enabled guard and its error, the pool of
/// sources with the ids playing on them, the stored mute switch and the reset between runs.
/// </summary>
/// <remarks>Each player keeps its own settings, its own wording and what it does with a playing id.</remarks>
internal sealed class AudioPlayerCore
{
    private readonly string logger;
    private readonly string notEnabled;
    private readonly string mutedKey;
    private readonly Dictionary<int, VeskoAudioSource> playing = new();
    private readonly List<int> stopping = new();
    private int lastId = -1;
    private bool isMuted;

    /// <param name="logger">The name the player's lines are logged under.</param>
    /// <param name="notEnabled">The start of the error logged when the player is used without being enabled; what was tried follows.</param>
    /// <param name="mutedKey">The persistent-store key of the mute switch.</param>
    public AudioPlayerCore(string logger, string notEnabled, string mutedKey)
    {
        this.logger = logger;
        this.notEnabled = notEnabled;
        this.mutedKey = mutedKey;
    }

    /// <summary>True once the player was built: its module is there and enabled.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The sources of the pool, free and busy.</summary>
    public VeskoAudioSourcePool Pool { get; private set; } = new();

    /// <summary>The sources by the id they play, from the play until completion or the end of the stop.</summary>
    public Dictionary<int, VeskoAudioSource> Playing => playing;

    /// <summary>The mute switch as it stands, without the enabled guard.</summary>
    public bool MutedNow => isMuted;

    /// <summary>True when the player is enabled; otherwise logs that it cannot <paramref name="toDo"/> and returns false.</summary>
    public bool Ready(string toDo)
    {
        if (Initialized)
        {
            return true;
        }

        Log(notEnabled + toDo, VeskoDebugger.LogType.Error);
        return false;
    }

    /// <summary>The mute switch; reading it without the player enabled logs an error and still answers.</summary>
    public bool GetMuted()
    {
        Ready("check its mute state.");
        return isMuted;
    }

    /// <summary>Sets the mute switch, stores it unless told not to, and applies it to every source at once.</summary>
    /// <param name="value">Muted or not.</param>
    /// <param name="remember">False leaves the stored switch as it was, for a mute of one run.</param>
    public void SetMuted(bool value, bool remember = true)
    {
        if (!Ready("adjust its mute state."))
        {
            return;
        }

        isMuted = value;
        if (remember)
        {
            Runtime.Current.Store.SetInt(mutedKey, value ? 1 : 0);
        }

        foreach (var source in Pool.GetAllPoolUnits())
        {
            source.IsMuted = value;
        }
    }

    /// <summary>Builds the sources under a holder kept across loads, then restores the stored mute switch (or the module's default).</summary>
    public void Build(string holderName, Action<VeskoAudioSource> subscribe, bool mutedByDefault)
    {
        Initialized = true;
        Pool = PlayerSources.Build(holderName, subscribe, () => isMuted);
        var store = Runtime.Current.Store;
        SetMuted(store.HasKey(mutedKey) ? store.GetInt(mutedKey) == 1 : mutedByDefault);
    }

    /// <summary>The id of the next play: one more than the last, never reused during a run.</summary>
    public int NextId() => ++lastId;

    /// <summary>Stops every id that plays, oldest first, at once or fading out.</summary>
    public void StopAll(float fadeOutDuration)
    {
        stopping.Clear();
        stopping.AddRange(playing.Keys);
        stopping.Sort();
        foreach (var id in stopping)
        {
            // Immediate stops take entries out while the list is walked.
            if (playing.TryGetValue(id, out var source))
            {
                source.Stop(fadeOutDuration);
            }
        }

        stopping.Clear();
    }

    /// <summary>Forgets a finished id and returns its source to the pool; false when the id was not playing.</summary>
    public bool Release(int id, [MaybeNullWhen(false)] out VeskoAudioSource source)
    {
        if (!playing.Remove(id, out source))
        {
            return false;
        }

        Pool.ReleaseUnit(source, true);
        return true;
    }

    public void Log(string message, VeskoDebugger.LogType type) => VeskoDebugger.Log(logger, message, type);

    /// <summary>Back to the state before the first build.</summary>
    public void Reset()
    {
        Initialized = false;
        Pool = new VeskoAudioSourcePool();
        playing.Clear();
        stopping.Clear();
        lastId = -1;
        isMuted = false;
    }
}
