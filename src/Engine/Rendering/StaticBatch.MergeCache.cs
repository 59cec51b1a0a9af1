using System.Numerics;

namespace Dohyo.Engine;

public sealed partial class StaticBatch
{
    /// <summary>
    /// The run's meshes merged by static batches, by what was merged: the same parts (the same shapes at the same
    /// places, with the same look) give back the same meshes. A merged mesh changed since is never handed out
    /// again. Only the latest merges are kept, so scenes seen long ago do not hold their meshes.
    /// </summary>
    internal sealed class MergeCache
    {
        private const int Kept = 64;

        private readonly List<Entry> entries = new();

        public List<Mesh[]>? Find(string name, Color colour, bool unlit, bool doubleSided, Part[] parts)
        {
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var entry = entries[i];
                if (entry.Name == name && entry.Colour.Equals(colour) && entry.Unlit == unlit && entry.DoubleSided == doubleSided
                    && entry.Parts.AsSpan().SequenceEqual(parts) && entry.Unchanged())
                {
                    return entry.Meshes;
                }
            }

            return null;
        }

        public List<Mesh[]> Add(string name, Color colour, bool unlit, bool doubleSided, Part[] parts, List<Mesh[]> meshes)
        {
            if (entries.Count == Kept)
            {
                entries.RemoveAt(0);
            }

            entries.Add(new Entry(name, colour, unlit, doubleSided, parts, meshes));
            return meshes;
        }

        /// <summary>One part of a merge: its shape at each level of detail and where it sits in the batch's space.</summary>
        public readonly record struct Part(Mesh High, Mesh Medium, Mesh Low, Matrix4x4 Place);

        private sealed class Entry
        {
            private readonly int[] versions;

            public Entry(string name, Color colour, bool unlit, bool doubleSided, Part[] parts, List<Mesh[]> meshes)
            {
                Name = name;
                Colour = colour;
                Unlit = unlit;
                DoubleSided = doubleSided;
                Parts = parts;
                Meshes = meshes;
                versions = meshes.SelectMany(m => m).Select(m => m.Version).ToArray();
            }

            public string Name { get; }

            public Color Colour { get; }

            public bool Unlit { get; }

            public bool DoubleSided { get; }

            public Part[] Parts { get; }

            public List<Mesh[]> Meshes { get; }

            /// <summary>True while no merged mesh was changed after the merge (renaming is no change).</summary>
            public bool Unchanged()
            {
                var i = 0;
                foreach (var batch in Meshes)
                {
                    foreach (var mesh in batch)
                    {
                        if (mesh.Version != versions[i++])
                        {
                            return false;
                        }
                    }
                }

                return true;
            }
        }
    }
}
