using Dohyo.IconArt;

// Paints the game's icon and writes it as a PNG file (by default the one the program ships with).
var path = args.Length switch
{
    0 => Path.Combine(IconPainter.RepositoryRoot(AppContext.BaseDirectory), IconPainter.ShippedIconPath),
    1 => Path.GetFullPath(args[0]),
    _ => null,
};

if (path == null || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine("Usage: IconArt [FILE.png]   (default: the program's icon in the repository)");
    return 2;
}

var pixels = IconPainter.Paint(IconPainter.Size);
File.WriteAllBytes(path, PngFile.Encode(IconPainter.Size, IconPainter.Size, pixels));
Console.WriteLine($"Wrote the {IconPainter.Size}x{IconPainter.Size} icon to {path}");
return 0;
