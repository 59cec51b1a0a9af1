namespace Dohyo.ContentFuzz;

/// <summary>One mutated content file: its seed, which file, the bytes to write in its place and what was done.</summary>
/// <param name="File">The file's path under the content folder, with '/' between folders.</param>
internal sealed record Mutant(int Seed, string File, byte[] Bytes, string Description);
