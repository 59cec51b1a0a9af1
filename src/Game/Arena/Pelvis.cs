using Dohyo.Engine;

/// <summary>Marks a fighter's pelvis bone: the close-up camera follows it when the last enemy flies.</summary>
public sealed class Pelvis : Component
{
}
