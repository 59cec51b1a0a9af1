/*
 * Turns one file under the content folder into an asset object, or into a ContentException that
 * lists what was wrong with it. LoadOrThrow calls ReadFile, which sends a file that isn't JSON to
 * its registered loader and parses the rest, choosing the settings or template reader by the
 * document's "kind". The JSON steps share one ContentReader per file: they add faults to its
 * Errors and carry on or return null, and ReadFile throws at the end if there are any. Scenes and
 * the build list use ParseFile too, but check their documents themselves.
 */
using Dohyo.Engine.Content;

namespace Dohyo.Engine;

// Reading one asset file: its kind checked, then read as settings, a template or through a registered loader.
public sealed partial class AssetDatabase
{
    private object ReadFile(string file, string name)
    {
        var extension = Path.GetExtension(file);
        if (!extension.Equals(".json", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                // The lookup relies on FindFile, which returns only .json files or files whose
                // extension is a key of loaders.
                var asset = loaders[extension](file, name);
                if (asset is Asset named)
                {
                    named.AssetName = name;
                }

                return asset;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or FormatException or NotSupportedException)
            {
                // These failures become a content error at 0, 0, since a loader gives no line or
                // column; LoadOrThrow then remembers them under the asset's name. Other exception
                // types pass through unchanged.
                throw new ContentException(new[] { new ContentError(Relative(file), 0, 0, string.Empty, e.Message) });
            }
        }

        var reader = new ContentReader(runtime, Relative(file));
        var document = ParseFile(file, reader);
        object? result = null;
        if (document != null && reader.Expect(document, JsonKind.Object, string.Empty))
        {
            var kind = document["kind"];
            switch (kind?.String)
            {
                case "settings":
                    result = ReadSettings(document, reader, name);
                    break;
                case "template":
                    result = ReadTemplate(document, reader);
                    break;
                case "scene":
                    reader.Error(kind, "kind", "a scene is loaded through the build's scene list, not as an asset");
                    break;
                default:
                    reader.Error(kind ?? document, "kind", "\"kind\" must be \"settings\", \"template\" or \"scene\"");
                    break;
            }
        }

        // One error is enough to refuse the file, even when an object was built, so a half-read
        // asset never reaches the cache of loaded assets.
        if (reader.Errors.Count > 0 || result == null)
        {
            if (reader.Errors.Count == 0)
            {
                reader.Error(document, string.Empty, "nothing could be read from the file");
            }

            throw new ContentException(reader.Errors);
        }

        return result;
    }

    private object? ReadSettings(JsonNode document, ContentReader reader, string name)
    {
        reader.CheckKeys(document, string.Empty, new[] { "kind", "type", "fields" });
        if (document["type"] is not { Kind: JsonKind.String } typeNode)
        {
            reader.Error(document, string.Empty, "a settings asset needs a \"type\" naming its class");
            return null;
        }

        var type = runtime.Types.Find(typeNode.String!, typeof(Asset), out var problem);
        if (type == null)
        {
            reader.Error(typeNode, "type", problem!);
            return null;
        }

        if (type.GetConstructor(Type.EmptyTypes) == null)
        {
            reader.Error(typeNode, "type", $"{type.Name} has no public parameterless constructor");
            return null;
        }

        var asset = (Asset)Activator.CreateInstance(type)!;
        asset.AssetName = name;
        // Counted here so that only errors from the fields or references hold back the asset's own
        // check. With 1 error already there from CheckKeys and none added, 1 equals 1 and the
        // check still runs, reporting its faults in the same pass.
        var errorsBefore = reader.Errors.Count;
        reader.ReadFields(document["fields"], asset, type.Name);
        reader.ResolveReferences(Array.Empty<SceneObject>());
        if (asset is ICheckedAsset checkedAsset && reader.Errors.Count == errorsBefore)
        {
            checkedAsset.Check(new AssetCheck(reader, runtime.Types, document["fields"], type.Name));
        }

        return asset;
    }

    private SceneObject? ReadTemplate(JsonNode document, ContentReader reader)
    {
        reader.CheckKeys(document, string.Empty, new[] { "kind", "object" });
        if (document["object"] is not { } objectNode)
        {
            reader.Error(document, string.Empty, "a template needs an \"object\"");
            return null;
        }

        var obj = reader.ReadObject(objectNode, "object");
        if (obj == null)
        {
            return null;
        }

        obj.templateRoot = true;
        reader.ResolveReferences(new[] { obj });
        return obj;
    }

    /// <summary>
    /// Returns null only after adding an error to the reader, so callers can skip a null document
    /// without reporting it again. A file that vanishes after it was found ends here as a content
    /// error, because FileNotFoundException is an IOException.
    /// </summary>
    private JsonNode? ParseFile(string file, ContentReader reader)
    {
        try
        {
            // A parsed tree is never changed, so the runs of a process share the one read of each unchanged file.
            return runtime.Options.ShareWithLaterRuns ? ContentFileCache.Get(file, ReadJson) : ReadJson(file);
        }
        catch (TooLargeException e)
        {
            reader.Errors.Add(new ContentError(reader.File, 0, 0, string.Empty, e.Message));
        }
        catch (IOException e)
        {
            reader.Errors.Add(new ContentError(reader.File, 0, 0, string.Empty, $"the file could not be read: {e.Message}"));
        }
        catch (JsonSyntaxException e)
        {
            reader.Errors.Add(new ContentError(reader.File, e.Line, e.Column, string.Empty, $"invalid JSON: {e.Reason}"));
        }

        return null;
    }

    private static JsonNode ReadJson(string file)
    {
        // A file over the limit is refused by its size: it is never read into memory.
        var length = new FileInfo(file).Length;
        // A file of exactly the limit is still read.
        if (length > JsonLimits.Content.MaxDocumentBytes)
        {
            throw new TooLargeException(JsonLimits.Content.DocumentTooLarge(length));
        }

        return JsonNode.Parse(File.ReadAllBytes(file));
    }

    /// <summary>
    /// Used where a single kind is acceptable, as for scenes; a missing "kind" is reported at the
    /// document itself.
    /// </summary>
    private static bool CheckKind(JsonNode document, string expected, ContentReader reader)
    {
        if (!reader.Expect(document, JsonKind.Object, string.Empty))
        {
            return false;
        }

        if (document["kind"]?.String != expected)
        {
            reader.Error(document["kind"] ?? document, "kind", $"\"kind\" must be \"{expected}\" here");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Carries the size message from ReadJson to ParseFile, which turns it into a content error.
    /// </summary>
    private sealed class TooLargeException(string message) : Exception(message);
}
