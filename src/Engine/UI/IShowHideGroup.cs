namespace Dohyo.Engine;

/// <summary>A group of interface elements shown or hidden with one call, which knows its longest animation times.</summary>
public interface IShowHideGroup
{
    /// <summary>The longest time, in seconds, any element of the group takes to show (delay included).</summary>
    float LongestShowTime { get; }

    /// <summary>The longest time, in seconds, any element of the group takes to hide (delay included).</summary>
    float LongestHideTime { get; }

    /// <summary>Shows every element, animated or at once.</summary>
    void Show(bool animated = true);

    /// <summary>Hides every element, animated or at once.</summary>
    void Hide(bool animated = true);
}
