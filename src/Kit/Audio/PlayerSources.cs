using Dohyo.Engine;

namespace VeskoKit;

/// <summary>Builds the pool of managed audio sources that a player keeps for the whole run.</summary>
internal static class PlayerSources
{
    /// <summary>
    /// Creates the holder (kept across scene loads) with one "AudioSource" unit, and a growing pool whose
    /// units stay active; every unit, the first and each one grown later, gets the player's subscriptions,
    /// and each grown one the player's mute state at that moment.
    /// </summary>
    public static VeskoAudioSourcePool Build(string holderName, Action<VeskoAudioSource> subscribe, Func<bool> isMuted)
    {
        var holder = new SceneObject(holderName);
        holder.KeepAcrossLoads();
        var first = new SceneObject("AudioSource");
        first.SetParent(holder.Transform, keepWorldPose: false);
        first.AddComponent<AudioSource>();
        var unit = first.AddComponent<VeskoAudioSource>();

        var pool = new VeskoAudioSourcePool();
        pool.Construct(new List<VeskoAudioSource> { unit }, holder.Transform, flexibleSize: true, sizeLimit: 0, deactivateUnitsInPool: false);
        subscribe(unit);
        pool.OnNewUnitCreated.AddListener(grown =>
        {
            grown.IsMuted = isMuted();
            subscribe(grown);
        });
        pool.Initialize();
        return pool;
    }
}
