/// <summary>Facts about the game itself; its type also stands for the game's assembly where one must be named.</summary>
public static class GameInfo
{
    /// <summary>The game's name as players see it.</summary>
    public const string Title = "Dohyo Dash";
}
