namespace Dohyo.Engine.Desktop;

/// <summary>A key going down (<paramref name="Down"/> true) or up since the previous poll.</summary>
internal readonly record struct KeyEdge(Key Key, bool Down);
