using System.Text;
using Dohyo.Engine.Content;

namespace Dohyo.Engine;

// Load errors: logged once each, or held while the run's start checks all content at once.
public sealed partial class AssetDatabase
{
    private List<ContentError>? heldErrors;

    /// <summary>
    /// From now on, the errors of assets that fail to load are kept instead of logged, until
    /// <see cref="ReleaseHeldErrors"/>. The run's start uses this to refuse broken content as a whole,
    /// listing every error once, instead of going on without the broken assets.
    /// </summary>
    internal void HoldErrors() => heldErrors ??= new List<ContentError>();

    /// <summary>The errors kept since <see cref="HoldErrors"/>, in the order they were found, each once.</summary>
    internal IReadOnlyList<ContentError> HeldErrors => heldErrors ?? (IReadOnlyList<ContentError>)Array.Empty<ContentError>();

    /// <summary>Stops keeping errors: later load errors are logged again.</summary>
    internal void ReleaseHeldErrors() => heldErrors = null;

    /// <summary>Adds errors to the kept ones, leaving out those already there.</summary>
    internal void Hold(IEnumerable<ContentError> errors)
    {
        var held = heldErrors ?? throw new InvalidOperationException("Errors are not being held.");
        foreach (var error in errors)
        {
            if (!held.Contains(error))
            {
                held.Add(error);
            }
        }
    }

    private void LogErrors(IReadOnlyList<ContentError> errors)
    {
        if (heldErrors != null)
        {
            Hold(errors);
            return;
        }

        foreach (var error in errors)
        {
            runtime.Log.Error("Content error: " + error);
        }
    }

    internal static string Describe(IReadOnlyList<ContentError> errors)
    {
        var text = new StringBuilder();
        foreach (var error in errors)
        {
            text.AppendLine(error.ToString());
        }

        return text.ToString();
    }
}
