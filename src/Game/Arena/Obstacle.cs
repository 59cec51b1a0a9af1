using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// Whatever stands on a tile and stops a dash: a block, a killer hazard. A fighter's motor tells it when a
/// dash stops against its tile, and every frame while it has taken over the tile the fighter stands on.
/// </summary>
public class Obstacle : Component
{
    /// <summary>The sound of a fighter stopping against the obstacle.</summary>
    public SFXClip? impactSFX;

    /// <summary>A fighter's dash stopped against this obstacle (or the obstacle slid onto its tile).</summary>
    /// <remarks>The plain obstacle only plays its impact sound: the fighter has already stopped.</remarks>
    public virtual void StartAction(ZivuMotorBase characterMotor)
    {
        if (impactSFX?.Clip != null)
        {
            SFXPlayer.Play(impactSFX, false);
        }
    }
}
