using Dohyo.Engine;
using VUrivurivu;

/// <summary>
/// The camera's answer to what happens in the ring: a little shake when the player's dash stops against an
/// obstacle, a bigger one on a push, and a soft flash when the last opponent falls. It asks through
/// <see cref="GlobalCamMan"/>, so it needs no reference to the camera, and it lends its overlay to the
/// scene's <see cref="ZCamera"/> when that one has none of its own.
/// </summary>
public sealed class CameraFeel : Component
{
    /// <summary>World units per axis of the shake when a dash stops against an obstacle.</summary>
    public float blockShakePower = 0.06f;

    public float blockShakeDuration = 0.15f;

    /// <summary>World units per axis of the shake on a push.</summary>
    public float pushShakePower = 0.16f;

    public float pushShakeDuration = 0.25f;

    /// <summary>The colour and peak opacity of the flash at the last fall.</summary>
    public Color endFlashColor = new(1f, 0.96f, 0.86f);

    public float endFlashPower = 0.55f;

    /// <summary>Seconds the flash fades in, holds and fades out.</summary>
    public float endFlashShow = 0.06f;

    public float endFlashHold = 0.08f;

    public float endFlashHide = 0.6f;

    /// <summary>The full-screen overlay the scene's camera flashes with.</summary>
    public Image? flashOverlay;

    private PlayerMotor? motor;
    private PlayerAttacker? attacker;
    private LevelManager? levelManager;

    /// <summary>Shakes a little: the dash ended against an obstacle.</summary>
    public void BlockShake() => GlobalCamMan.Shake(blockShakePower, blockShakeDuration);

    /// <summary>Shakes harder: the player pushed an opponent.</summary>
    public void PushShake() => GlobalCamMan.Shake(pushShakePower, pushShakeDuration);

    /// <summary>Flashes the screen softly: the last opponent fell.</summary>
    public void EndFlash() => GlobalCamMan.Flash(new GlobalCamMan.FlashData(endFlashColor, endFlashPower, endFlashShow, endFlashHold, endFlashHide));

    protected override void OnCreated()
    {
        motor = Runtime.FindFirst<PlayerMotor>();
        attacker = Runtime.FindFirst<PlayerAttacker>();
        levelManager = Runtime.FindFirst<LevelManager>();
        if (flashOverlay != null)
        {
            foreach (var camera in Runtime.FindAll<ZCamera>())
            {
                camera.flasher ??= flashOverlay;
            }
        }
    }

    protected override void OnEnabled()
    {
        motor?.OnStoppedAgainst.AddListener(OnStopped);
        attacker?.OnPushed.AddListener(PushShake);
        levelManager?.OnLevelEnded.AddListener(EndFlash);
    }

    protected override void OnDisabled()
    {
        motor?.OnStoppedAgainst.RemoveListener(OnStopped);
        attacker?.OnPushed.RemoveListener(PushShake);
        levelManager?.OnLevelEnded.RemoveListener(EndFlash);
    }

    private void OnStopped(Tile? blockingTile)
    {
        var blocker = blockingTile?.GetAttachedObj();
        if (blocker.Exists() && blocker!.GetComponent<Obstacle>() != null)
        {
            BlockShake();
        }
    }
}
