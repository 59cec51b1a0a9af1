using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Dohyo.Engine.Content;

/// <summary>
/// The content folder's files as a start finds them before its check (their paths, sizes and last write times),
/// with what the check's verdicts are remembered by: the files' stamps, the key of their bytes and each scene's
/// own key.
/// </summary>
/// <remarks>
/// <para>
/// The bytes' key covers the code's identity and every file's path and bytes; it reads every file, so a start
/// asks for it only when the stamps are not known to have passed. The stamps are the code's identity, the folder
/// and every file's path, size and last write time; taking them reads no file. They are used only when every
/// file was last written at least <see cref="ContentFileCache.SettleTime"/> before they were taken: a file
/// system stamps writes with a clock of a few milliseconds' steps, so a file written again within one step at
/// the same size could keep its stamp, while any write after that gets a later one. What they trust is what any
/// rebuild tool trusts: a file whose bytes change does not keep both its size and its write time to the tick
/// unless someone sets them back on purpose.
/// </para>
/// <para>
/// Stamps are remembered only for content whose bytes' key matched a passing verdict, or that the check has
/// just passed: trusting stamps never lets a start pass content no check has read.
/// </para>
/// </remarks>
internal sealed class ContentVersion
{
    /// <summary>How many hex digits name a shared marker of stamps.</summary>
    internal const int StampsMarkerDigits = 16;

    // Whether a JSON file's bytes are a scene, by the hash of those bytes: every run of a process asks it of
    // every file, and the answer depends on nothing else.
    private static readonly ConcurrentDictionary<string, bool> sceneBytes = new(StringComparer.Ordinal);

    private readonly string root;
    private readonly Assembly[] assemblies;
    private readonly string[] loaderExtensions;
    private readonly List<ContentFile> files;
    private byte[][]? hashes;
    private bool hashed;
    private string? fullKey;

    internal ContentVersion(string contentRoot, IEnumerable<Assembly> assemblies, IEnumerable<string> loaderExtensions)
    {
        root = Path.GetFullPath(contentRoot);
        this.assemblies = assemblies.Distinct().OrderBy(a => a.FullName, StringComparer.Ordinal).ToArray();
        this.loaderExtensions = loaderExtensions.Select(e => e.ToLowerInvariant()).OrderBy(e => e, StringComparer.Ordinal).ToArray();
        var taken = DateTime.UtcNow.Ticks;
        files = ListFiles();
        // A name holding the text's separators could make two lists read alike: such content is known by its bytes only.
        if (root.AsSpan().IndexOfAny('\t', '\n') < 0
            && files.TrueForAll(f => taken - f.WriteTicks >= ContentFileCache.SettleTime.Ticks && f.Relative.AsSpan().IndexOfAny('\t', '\n') < 0))
        {
            Stamps = StampsText();
            StampsMarker = Fnv1a(Stamps).ToString("X16", CultureInfo.InvariantCulture) + ContentCheckCache.StampsMarkerEnding;
        }
    }

    /// <summary>The code's identity, the folder and every file's path, size and last write time, one a line; null while a file is too recent for its stamp to be trusted.</summary>
    internal string? Stamps { get; }

    /// <summary>The name of the shared marker that holds <see cref="Stamps"/>: a short hash of them, so a start that knows them asks no cryptographic library.</summary>
    internal string? StampsMarker { get; }

    /// <summary>The key of the code and of every file's path and bytes (read on first use); null when a file cannot be read.</summary>
    internal string? FullKey
    {
        get
        {
            if (!Hash())
            {
                return null;
            }

            if (fullKey == null)
            {
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                AppendCode(hash);
                for (var i = 0; i < files.Count; i++)
                {
                    Append(hash, files[i].Relative);
                    Append(hash, files[i].Length.ToString(CultureInfo.InvariantCulture));
                    hash.AppendData(hashes![i]);
                }

                fullKey = Convert.ToHexString(hash.GetHashAndReset());
            }

            return fullKey;
        }
    }

    /// <summary>True when the files still have the paths and stamps they had when this version was taken.</summary>
    internal bool Unchanged() => ListFiles().SequenceEqual(files);

    /// <summary>
    /// The key of each scene file's own check, by its path under the content folder: a hash of the scene's
    /// path and bytes, of every other file's path, of the bytes of every file that is not a scene, and of the code.
    /// </summary>
    /// <remarks>
    /// A scene's check reads its own file and what it names (templates, settings, assets), never another
    /// scene: a file whose kind is "scene" is refused when it is named as an asset, whatever else it holds.
    /// So a change to one scene leaves the keys of the others as they were, and any other change (a template,
    /// a file added, removed or no longer a scene) changes them all. A file is taken for a scene only when the
    /// engine's own reading finds the kind "scene" in it; anything it cannot read counts among the rest.
    /// Null when a file cannot be read, or changes while it is read (every scene is then checked).
    /// </remarks>
    internal Dictionary<string, string>? SceneKeys()
    {
        if (!Hash())
        {
            return null;
        }

        var scenes = new List<int>();
        using var rest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendCode(rest);
        for (var i = 0; i < files.Count; i++)
        {
            Append(rest, files[i].Relative);
            switch (IsScene(files[i], hashes![i]))
            {
                case null:
                    return null;
                case true:
                    scenes.Add(i);
                    continue;
            }

            Append(rest, files[i].Length.ToString(CultureInfo.InvariantCulture));
            rest.AppendData(hashes[i]);
        }

        var restKey = rest.GetHashAndReset();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        using var scene = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var i in scenes)
        {
            scene.AppendData(restKey);
            Append(scene, files[i].Relative);
            scene.AppendData(hashes![i]);
            keys[files[i].Relative] = Convert.ToHexString(scene.GetHashAndReset());
        }

        return keys;
    }

    // Read as the asset reader reads a file: a ".json" file within the size limit whose document is an object
    // of kind "scene". Null when the file's bytes are no longer the ones hashed.
    private static bool? IsScene(ContentFile file, byte[] hash)
    {
        if (!file.Relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || file.Length > JsonLimits.Content.MaxDocumentBytes)
        {
            return false;
        }

        var known = Convert.ToHexString(hash);
        if (sceneBytes.TryGetValue(known, out var isScene))
        {
            return isScene;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (!SHA256.HashData(bytes).AsSpan().SequenceEqual(hash))
        {
            return null;
        }

        try
        {
            var document = JsonNode.Parse(bytes);
            isScene = document.Kind == JsonKind.Object && document["kind"]?.String == "scene";
        }
        catch (JsonSyntaxException)
        {
            isScene = false;
        }

        sceneBytes[known] = isScene;
        return isScene;
    }

    // Each file's bytes hashed once, through one small buffer (the sounds are megabytes).
    private bool Hash()
    {
        if (hashed)
        {
            return hashes != null;
        }

        hashed = true;
        var result = new byte[files.Count][];
        var buffer = new byte[81920];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            for (var i = 0; i < files.Count; i++)
            {
                using var stream = new FileStream(files[i].Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
                if (stream.Length != files[i].Length)
                {
                    return false;
                }

                int read;
                while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                }

                result[i] = hash.GetHashAndReset();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        hashes = result;
        return true;
    }

    // Plain loops over a class (no generic code made for a struct): this runs before every start's first frame,
    // while the code is still being compiled.
    private List<ContentFile> ListFiles()
    {
        var found = new List<ContentFile>();
        if (!Directory.Exists(root))
        {
            return found;
        }

        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(file);
            var exists = info.Exists;
            found.Add(new ContentFile(Path.GetRelativePath(root, file).Replace('\\', '/'), file, exists ? info.Length : -1, exists ? info.LastWriteTimeUtc.Ticks : 0));
        }

        found.Sort(static (a, b) => string.CompareOrdinal(a.Relative, b.Relative));
        return found;
    }

    private string StampsText()
    {
        var text = new StringBuilder();
        foreach (var assembly in assemblies)
        {
            text.Append(assembly.FullName).Append('\t').Append(assembly.ManifestModule.ModuleVersionId).Append('\n');
        }

        text.AppendJoin('\t', loaderExtensions).Append('\n').Append(root).Append('\n');
        foreach (var file in files)
        {
            text.Append(file.Relative).Append('\t').Append(file.Length.ToString(CultureInfo.InvariantCulture))
                .Append('\t').Append(file.WriteTicks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    // FNV-1a over the text's UTF-16 units: names a marker whose content is then compared in full.
    private static ulong Fnv1a(string text)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        return hash;
    }

    private void AppendCode(IncrementalHash hash)
    {
        foreach (var assembly in assemblies)
        {
            Append(hash, assembly.FullName ?? string.Empty);
            Append(hash, assembly.ManifestModule.ModuleVersionId.ToString());
        }

        foreach (var extension in loaderExtensions)
        {
            Append(hash, extension);
        }
    }

    // Each piece ends with a zero byte, so that two different lists of pieces never hash alike.
    private static void Append(IncrementalHash hash, string text)
    {
        hash.AppendData(Encoding.UTF8.GetBytes(text));
        hash.AppendData(stackalloc byte[] { 0 });
    }

    private sealed record ContentFile(string Relative, string Path, long Length, long WriteTicks);
}
