namespace DohyoDash.Game.Stress;

internal static class HeadlessSoak
{
    public static int Run(string content, int loads) => 0;
}
