namespace Dohyo.Engine;

/// <summary>
/// Marks a static method <c>void M(SceneCheck check)</c> that checks a scene's objects once its file has been
/// read without errors, before any of its components runs: at the run's start for every scene of the build,
/// and again for every scene loaded later. What it reports is a content error of the scene's file.
/// </summary>
/// <remarks>A check sees the objects as read (authored fields and poses, templates applied, references
/// resolved); none of them has been created. It must not change them.</remarks>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class SceneCheckAttribute : Attribute
{
}
