using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>One scene handed to the <see cref="SceneCheckAttribute"/> methods: its objects, and where to report its faults.</summary>
public sealed class SceneCheck
{
    private readonly ContentReader reader;

    internal SceneCheck(ContentReader reader, string sceneName, IReadOnlyList<SceneObject> roots)
    {
        this.reader = reader;
        SceneName = sceneName;
        Roots = roots;
    }

    /// <summary>The scene's name (its file name without the extension).</summary>
    public string SceneName { get; }

    /// <summary>The scene's root objects as read, none of them created.</summary>
    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>Reports a fault of the scene: at the place in the file that wrote <paramref name="obj"/> (or the
    /// nearest written object above it), or of the whole file when none is given.</summary>
    public void Report(SceneObject? obj, string reason)
    {
        for (var at = obj; at != null; at = at.Transform.Parent?.SceneObject)
        {
            if (reader.SourceOf(at) is { } source)
            {
                reader.Error(source.Node, source.Place, reason);
                return;
            }
        }

        reader.Error(null, string.Empty, reason);
    }
}
