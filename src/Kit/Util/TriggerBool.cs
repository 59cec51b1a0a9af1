using Dohyo.Engine;

namespace VeskoKit;

/// <summary>A flag that reads true at most once per setting: reading a set flag clears it.</summary>
[Serializable]
public sealed class TriggerBool
{
    [Authored]
    private bool trigger;

    /// <summary>Writing stores the value; reading returns true once after it was set, then false.</summary>
    public bool Trigger
    {
        get
        {
            if (!trigger)
            {
                return false;
            }

            trigger = false;
            return true;
        }

        set => trigger = value;
    }
}
