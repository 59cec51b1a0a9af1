namespace Dohyo.Engine;

/// <summary>What an activation track leaves its object as when the timeline stops.</summary>
public enum ActivationAfterStop
{
    /// <summary>As the last evaluated time left it.</summary>
    LeaveAsIs,
    Active,
    Inactive,

    /// <summary>As it was when the timeline started playing.</summary>
    Revert,
}
