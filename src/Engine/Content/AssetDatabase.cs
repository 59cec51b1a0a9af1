using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>
/// The content folder seen as named assets: settings assets, templates, scenes and data files, each
/// addressed by its path under the folder without the extension ("Vesko Settings/ProgressManagerSettings").
/// </summary>
/// <remarks>
/// A name that would reach outside the content folder (an absolute path, "..", a drive or a backslash) is
/// refused. Assets are loaded once and shared. Load errors are reported through the platform log with
/// the file, the place and the reason; the asset then counts as missing.
/// </remarks>
public sealed partial class AssetDatabase
{
    private readonly Runtime runtime;
    private readonly string root;
    /// <summary>
    /// Keys are normalised names, compared with case.
    /// </summary>
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds broken content only. A name without a file is not recorded, so it is searched for
    /// again on the next request.
    /// </summary>
    private readonly Dictionary<string, IReadOnlyList<ContentError>> failed = new(StringComparer.Ordinal);
    /// <summary>
    /// Names whose ReadFile call has not returned yet; more than one when assets refer to each
    /// other.
    /// </summary>
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys start with a dot and ignore case, so a file ending in ".WAV" finds the loader for
    /// ".wav".
    /// </summary>
    private readonly Dictionary<string, Func<string, string, object>> loaders = new(StringComparer.OrdinalIgnoreCase);

    internal AssetDatabase(Runtime runtime, string contentRoot)
    {
        this.runtime = runtime;
        // Must be a full path, because CheckName compares it with the start of other full paths.
        root = Path.GetFullPath(contentRoot);
    }

    /// <summary>The full path of the content folder.</summary>
    public string Root => root;

    /// <summary>The extensions of the files registered loaders read (".wav").</summary>
    internal IEnumerable<string> LoaderExtensions => loaders.Keys;

    /// <summary>Registers how files with an extension (".wav") become assets: (full path, asset name) to asset.</summary>
    public void RegisterLoader(string extension, Func<string, string, object> loader)
    {
        // "wav" and ".wav" register the same key, and a later registration replaces the earlier
        // one.
        loaders[extension.StartsWith('.') ? extension : "." + extension] = loader;
    }

    /// <summary>Loads an asset by name; null when there is none, it is of another type, or it failed to load (the errors are logged).</summary>
    public T? Load<T>(string name)
        where T : class
    {
        try
        {
            // An asset of another type gives null without a log entry, and stays cached for
            // callers that ask for its real type.
            return LoadOrThrow(name) as T;
        }
        catch (ContentException e)
        {
            LogErrors(e.Errors);
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Loads an asset, throwing <see cref="ContentException"/> for broken content and <see cref="FileNotFoundException"/> when there is none.</summary>
    public object LoadOrThrow(string name)
    {
        var problem = CheckName(name);
        if (problem != null)
        {
            throw new ContentException(new[] { new ContentError(name, 0, 0, string.Empty, problem) });
        }

        // Done before the caches are consulted, so "Sounds/hit/" and "Sounds/hit" share one entry.
        name = Normalise(name);
        if (loaded.TryGetValue(name, out var cached))
        {
            return cached;
        }

        if (failed.TryGetValue(name, out var errors))
        {
            throw new ContentException(errors);
        }

        var file = FindFile(name) ?? throw new FileNotFoundException($"There is no asset named \"{name}\" in the content folder.", name);
        // Add returns false when the name is already being read. If A refers to B and B to A, the
        // second request for A ends here; B then fails, and A after it. The throw stands outside
        // the try below, so it does not remove the mark that the outer read of A still needs.
        if (!loading.Add(name))
        {
            throw new ContentException(new[] { new ContentError(Relative(file), 0, 0, string.Empty, $"the asset \"{name}\" refers back to itself") });
        }

        try
        {
            var asset = ReadFile(file, name);
            // Stored only once the read is complete, so no other asset can pick up a half-read
            // object.
            loaded[name] = asset;
            return asset;
        }
        catch (ContentException e)
        {
            // Later requests for this name throw the same errors again without reading the file.
            failed[name] = e.Errors;
            throw;
        }
        finally
        {
            // Runs for every kind of exception; a name left behind would be reported as circular
            // on the next request.
            loading.Remove(name);
        }
    }

    /// <summary>Every asset under a folder (and its subfolders), in name order; broken ones are logged and left out.</summary>
    public IReadOnlyList<object> LoadAll(string folder)
    {
        var result = new List<object>();
        // An empty folder name is allowed here and stands for the whole content folder.
        var problem = CheckName(folder, allowEmpty: true);
        if (problem != null)
        {
            runtime.Log.Error($"Assets of \"{folder}\" not loaded: {problem}.");
            return result;
        }

        var directory = Path.Combine(root, Normalise(folder));
        if (!Directory.Exists(directory))
        {
            return result;
        }

        // Turns each path into a name, so "Sounds/hit.wav" under the root becomes "Sounds/hit".
        // Files that differ only in extension give the same name, and Distinct keeps the shared
        // asset from being returned twice. Sorting reads the whole listing before the first asset
        // loads.
        var names = Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories)
            .Where(IsAssetFile)
            .Select(f => Path.ChangeExtension(Relative(f), null)!.Replace('\\', '/'))
            .Distinct(StringComparer.Ordinal)
            .OrderBy(n => n, StringComparer.Ordinal);
        foreach (var name in names)
        {
            try
            {
                result.Add(LoadOrThrow(name));
            }
            catch (ContentException e)
            {
                // Logged inside the loop, so one broken asset does not keep the rest from loading.
                LogErrors(e.Errors);
            }
        }

        return result;
    }

    /// <summary>Every asset of type T under a folder.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder)
        where T : class => LoadAll(folder).OfType<T>().ToList();

    /// <summary>Starts loading an asset; yield the result from a frame task to wait for it.</summary>
    public AssetLoad<T> LoadAsync<T>(string name)
        where T : class => new(() => Load<T>(name));

    /// <summary>True when an asset of this name exists.</summary>
    public bool Exists(string name) => CheckName(name) == null && FindFile(Normalise(name)) != null;

    /// <summary>The path under the content folder of the file a scene of this name is read from.</summary>
    internal string SceneFile(string name) => Relative(Path.Combine(root, Normalise(name) + ".json"));

    /// <summary>Reads a scene file into unattached objects; throws <see cref="ContentException"/> with every error found.</summary>
    internal List<SceneObject> ReadScene(string name)
    {
        var problem = CheckName(name);
        if (problem != null)
        {
            throw new ContentException(new[] { new ContentError(name, 0, 0, string.Empty, problem) });
        }

        var file = Path.Combine(root, Normalise(name) + ".json");
        if (!File.Exists(file))
        {
            throw new ContentException(new[] { new ContentError(Relative(file), 0, 0, string.Empty, "the scene file does not exist") });
        }

        var reader = new ContentReader(runtime, Relative(file));
        var document = ParseFile(file, reader);
        var roots = new List<SceneObject>();
        if (document != null && CheckKind(document, "scene", reader))
        {
            reader.CheckKeys(document, string.Empty, new[] { "kind", "objects" });
            if (document["objects"] is { } objects && reader.Expect(objects, JsonKind.Array, "objects"))
            {
                for (var i = 0; i < objects.Items.Count; i++)
                {
                    var obj = reader.ReadObject(objects.Items[i], $"objects[{i}]");
                    if (obj != null)
                    {
                        roots.Add(obj);
                    }
                }
            }

            reader.ResolveReferences(roots);
        }

        if (reader.Errors.Count == 0)
        {
            var check = new SceneCheck(reader, ShortName(name), roots);
            foreach (var method in runtime.Types.SceneChecks)
            {
                method.Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, null, new object[] { check }, null);
            }
        }

        if (reader.Errors.Count > 0)
        {
            throw new ContentException(reader.Errors);
        }

        return roots;
    }

    /// <summary>Reads the build's scene list (build.json): the scenes' asset names in build order.</summary>
    internal List<string> ReadBuildList()
    {
        var file = Path.Combine(root, "build.json");
        var reader = new ContentReader(runtime, "build.json");
        if (!File.Exists(file))
        {
            throw new ContentException(new[] { new ContentError("build.json", 0, 0, string.Empty, $"the content folder {root} has no build.json listing the scenes") });
        }

        var document = ParseFile(file, reader);
        var scenes = new List<string>();
        if (document != null && reader.Expect(document, JsonKind.Object, string.Empty))
        {
            reader.CheckKeys(document, string.Empty, new[] { "scenes" });
            if (document["scenes"] is { } list && reader.Expect(list, JsonKind.Array, "scenes"))
            {
                for (var i = 0; i < list.Items.Count; i++)
                {
                    var item = list.Items[i];
                    if (item.Kind != JsonKind.String)
                    {
                        reader.Error(item, $"scenes[{i}]", "expected a scene's name");
                        continue;
                    }

                    var problem = CheckName(item.String!);
                    if (problem != null)
                    {
                        reader.Error(item, $"scenes[{i}]", problem);
                    }
                    else if (!File.Exists(Path.Combine(root, Normalise(item.String!) + ".json")))
                    {
                        reader.Error(item, $"scenes[{i}]", $"there is no scene file \"{JsonLimits.Clip(item.String!)}.json\"");
                    }
                    else if (scenes.Any(s => ShortName(s) == ShortName(item.String!)))
                    {
                        reader.Error(item, $"scenes[{i}]", $"two scenes are named \"{JsonLimits.Clip(ShortName(item.String!))}\"");
                    }
                    else
                    {
                        scenes.Add(Normalise(item.String!));
                    }
                }
            }
            else if (document["scenes"] == null)
            {
                reader.Error(document, string.Empty, "build.json needs a \"scenes\" array");
            }
        }

        if (reader.Errors.Count > 0)
        {
            throw new ContentException(reader.Errors);
        }

        return scenes;
    }

    internal SceneObject? LoadTemplateForContent(string name, ContentReader reader, JsonNode node, string place)
    {
        var asset = LoadForContent(name, reader, node, place);
        if (asset == null)
        {
            return null;
        }

        if (asset is not SceneObject template)
        {
            reader.Error(node, place, $"the asset \"{JsonLimits.Clip(name)}\" is a {asset.GetType().Name}, not a template");
            return null;
        }

        return template;
    }

    internal object? LoadForContent(string name, ContentReader reader, JsonNode node, string place)
    {
        // A name that is no asset name at all is the referring file's fault, told at its place there.
        if (CheckName(name) is { } problem)
        {
            reader.Error(node, place, problem);
            return null;
        }

        try
        {
            return LoadOrThrow(name);
        }
        catch (FileNotFoundException)
        {
            var suggestion = Suggest.Closest(name, AllNames());
            reader.Error(node, place, suggestion == null ? $"there is no asset named \"{JsonLimits.Clip(name)}\"" : $"there is no asset named \"{JsonLimits.Clip(name)}\" (did you mean \"{suggestion}\"?)");
        }
        catch (ContentException e)
        {
            reader.Error(node, place, $"the asset \"{JsonLimits.Clip(name)}\" could not be loaded");
            reader.Errors.AddRange(e.Errors.Where(err => !reader.Errors.Contains(err)));
        }

        return null;
    }

    /// <summary>
    /// "Levels/Intro" gives "Intro". Without a slash LastIndexOf returns -1, so the slice starts at
    /// 0 and the whole name comes back.
    /// </summary>
    internal static string ShortName(string name) => name[(name.LastIndexOf('/') + 1)..];

    /// <summary>Returns why a name is refused, or null when it stays inside the content folder.</summary>
    internal string? CheckName(string name, bool allowEmpty = false)
    {
        if (name == null || (!allowEmpty && name.Trim().Length == 0))
        {
            return "an asset name cannot be empty";
        }

        if (name.IndexOf('\0') >= 0 || name.Contains('\\') || name.Contains(':') || name.StartsWith('/') || Path.IsPathRooted(name))
        {
            return $"the asset name \"{JsonLimits.Clip(name)}\" is not a relative path inside the content folder";
        }

        foreach (var part in name.Split('/'))
        {
            if (part is ".." or ".")
            {
                return $"the asset name \"{JsonLimits.Clip(name)}\" would leave the content folder";
            }
        }

        var full = Path.GetFullPath(Path.Combine(root, name));
        var inside = full == root || full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside ? null : $"the asset name \"{JsonLimits.Clip(name)}\" would leave the content folder";
    }

    private static string Normalise(string name) => name.Trim().Trim('/');

    private IEnumerable<string> AllNames() =>
        Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(IsAssetFile).Select(f => Path.ChangeExtension(Relative(f), null)!.Replace('\\', '/'))
            : Enumerable.Empty<string>();

    private bool IsAssetFile(string file)
    {
        var extension = Path.GetExtension(file);
        // Leaves out build.json, which lists scenes and is no asset, in whichever folder it lies.
        return (extension.Equals(".json", StringComparison.OrdinalIgnoreCase) && !Path.GetFileName(file).Equals("build.json", StringComparison.OrdinalIgnoreCase))
            || loaders.ContainsKey(extension);
    }

    private string? FindFile(string name)
    {
        // A .json file wins over files of the same name with other extensions. The rest are tried
        // in alphabetical order, so the choice between "hit.ogg" and "hit.wav" does not depend on
        // which loader was registered first.
        var json = Path.Combine(root, name + ".json");
        if (File.Exists(json))
        {
            return json;
        }

        foreach (var extension in loaders.Keys.OrderBy(k => k, StringComparer.OrdinalIgnoreCase))
        {
            var candidate = Path.Combine(root, name + extension);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Forward slashes make names and error places read the same on each platform.
    /// </summary>
    private string Relative(string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}
