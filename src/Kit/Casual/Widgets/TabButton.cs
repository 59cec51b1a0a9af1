using Dohyo.Engine;

namespace VUrivurivu;

/// <summary>The button that opens a tab of a <see cref="TabGroup"/>; it behaves as a plain button.</summary>
public class TabButton : Button
{
}
