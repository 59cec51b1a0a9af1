using System.Numerics;
using Dohyo.Engine;

namespace Dohyo.ArenaAuthor;

/// <summary>The kinds of frame piece around the tiles.</summary>
internal enum FramePiece
{
    Corner,
    StraightOne,
    StraightHalf,
    MiddleThree,
}

/// <summary>The kinds of thing placed in the hall around the arena.</summary>
internal enum HallPiece
{
    Floor,
    Spectator,
    Rail,
    Lamp,
}

/// <summary>A tile: its index under "Arena/Tiles", its cell and its centre.</summary>
internal readonly record struct TilePlacement(int Index, int Column, int Row, Vector3 Position)
{
    /// <summary>Tiles alternate like a checkerboard; the south-west corner is light.</summary>
    public bool IsLight => (Column + Row) % 2 == 0;

    public string Name => "Tile " + Index;
}

/// <summary>A frame piece: its origin lies on the tiles' edge and it turns (degrees about Y) so that its +Z points away from the arena.</summary>
internal readonly record struct FramePlacement(string Name, FramePiece Piece, Vector3 Position, float Yaw);

/// <summary>A piece of the hall; <see cref="Variant"/> picks a colour.</summary>
internal readonly record struct HallPlacement(string Name, HallPiece Piece, Vector3 Position, float Yaw, Vector3 Scale, int Variant);

/// <summary>
/// Where everything of an arena of <see cref="Width"/> × <see cref="Height"/> tiles goes: cells of pitch 1
/// centred on the origin at height 0, the frame around them, the hall around the frame and the gameplay
/// camera's view.
/// </summary>
/// <remarks>
/// Tile centres lie at x = 0.5 − W/2 + column and z = 0.5 − H/2 + row; tiles are numbered row by row from the
/// player's side (south, −Z), west to east: index = row × W + column. Each edge of the frame has a three-unit
/// middle piece when it is at least three tiles long, and is filled towards the corners with one-unit pieces
/// and, for an even length, one half-unit piece next to the middle on each side.
/// </remarks>
internal sealed class ArenaLayout
{
    /// <summary>How far the raised platform reaches beyond the tiles (the frame pieces' depth).</summary>
    public const float RimDepth = 0.6f;

    /// <summary>Height of the hall floor.</summary>
    public const float HallFloorHeight = -0.9f;

    public const int MaximumSize = 15;

    private const float BoxPitch = 1.3f;
    private const int BoxRows = 3;
    private const float RailWidth = 0.07f;
    private const float RailHeight = 0.1f;

    /// <param name="width">Columns of tiles.</param>
    /// <param name="height">Rows of tiles.</param>
    /// <param name="holes">Cells (column, row) of the rectangle left without a tile: a dash stops before them as at the edge.</param>
    public ArenaLayout(int width, int height, IEnumerable<(int Column, int Row)>? holes = null)
    {
        if (width < 1 || height < 1 || width > MaximumSize || height > MaximumSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"An arena is 1 to {MaximumSize} tiles wide and deep; {width} × {height} was asked for.");
        }

        Width = width;
        Height = height;
        Holes = new HashSet<(int Column, int Row)>(holes ?? Enumerable.Empty<(int Column, int Row)>());
        if (Holes.Any(h => h.Column < 0 || h.Row < 0 || h.Column >= width || h.Row >= height))
        {
            throw new ArgumentOutOfRangeException(nameof(holes), $"A hole lies outside the {width} × {height} arena.");
        }

        Tiles = PlaceTiles();
        Frames = PlaceFrames();
        Hall = PlaceHall();
    }

    public int Width { get; }

    public int Height { get; }

    public IReadOnlyList<TilePlacement> Tiles { get; }

    /// <summary>The cells without a tile.</summary>
    public IReadOnlySet<(int Column, int Row)> Holes { get; }

    public IReadOnlyList<FramePlacement> Frames { get; }

    public IReadOnlyList<HallPlacement> Hall { get; }

    /// <summary>The pieces along an edge of <paramref name="length"/> tiles, from one corner to the other.</summary>
    public static IReadOnlyList<FramePiece> EdgePieces(int length)
    {
        var middle = length >= 3 ? 3 : 0;
        var side = (length - middle) / 2f;
        var ones = (int)side;
        var half = side - ones > 0.25f;

        var pieces = new List<FramePiece>();
        pieces.AddRange(Enumerable.Repeat(FramePiece.StraightOne, ones));
        if (half)
        {
            pieces.Add(FramePiece.StraightHalf);
        }

        if (middle > 0)
        {
            pieces.Add(FramePiece.MiddleThree);
        }

        if (half)
        {
            pieces.Add(FramePiece.StraightHalf);
        }

        pieces.AddRange(Enumerable.Repeat(FramePiece.StraightOne, ones));
        return pieces;
    }

    public static float LengthOf(FramePiece piece) => piece switch
    {
        FramePiece.StraightOne => 1f,
        FramePiece.StraightHalf => 0.5f,
        FramePiece.MiddleThree => 3f,
        _ => 0f,
    };

    /// <summary>The centre of a cell.</summary>
    public Vector3 CellCentre(int column, int row) => new(0.5f - (Width / 2f) + column, 0f, 0.5f - (Height / 2f) + row);

    /// <summary>
    /// The gameplay camera for a portrait screen: from the player's side (south), looking down steeply, far
    /// enough back that the platform fills most of the width, with the arena a little above the middle of the
    /// screen so there is room above for the interface and below for the thumb.
    /// </summary>
    public CameraPose FitCamera(float fieldOfView = 38f, float pitch = 58f, Vector2? screen = null)
    {
        var size = screen ?? new Vector2(1080, 1920);
        var halfWidth = (Width / 2f) + RimDepth;
        var halfDepth = (Height / 2f) + RimDepth;
        var rotation = Rotations.FromEuler(pitch, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var nearLeft = new Vector3(-halfWidth, 0, -halfDepth);
        var nearRight = new Vector3(halfWidth, 0, -halfDepth);
        var far = new Vector3(0, 0, halfDepth);
        var near = new Vector3(0, 0, -halfDepth);

        var targetZ = 0f;
        var distance = 10f;
        for (var pass = 0; pass < 24; pass++)
        {
            // Far enough that the near edge, the widest on screen, spans 92% of the width and the arena at most 60% of the height.
            distance = Solve(2f, 200f, d =>
            {
                var pose = new CameraPose(new Vector3(0, 0, targetZ) - (forward * d), rotation, fieldOfView);
                var widthShare = (CameraMath.WorldToScreen(pose, size, nearRight).X - CameraMath.WorldToScreen(pose, size, nearLeft).X) / size.X;
                var heightShare = (CameraMath.WorldToScreen(pose, size, near).Y - CameraMath.WorldToScreen(pose, size, far).Y) / size.Y;
                return MathF.Max(widthShare / 0.92f, heightShare / 0.6f) - 1f;
            });

            var placed = new CameraPose(new Vector3(0, 0, targetZ) - (forward * distance), rotation, fieldOfView);
            var middle = (CameraMath.WorldToScreen(placed, size, near).Y + CameraMath.WorldToScreen(placed, size, far).Y) / (2f * size.Y);

            // Moving the aim point south moves the arena up the screen.
            targetZ -= (middle - 0.46f) * 8f;
        }

        return new CameraPose(new Vector3(0, 0, targetZ) - (forward * distance), rotation, fieldOfView);
    }

    // The root of a decreasing function between two bounds, by halving.
    private static float Solve(float low, float high, Func<float, float> excess)
    {
        for (var i = 0; i < 60; i++)
        {
            var middle = (low + high) / 2f;
            if (excess(middle) > 0f)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        return (low + high) / 2f;
    }

    private List<TilePlacement> PlaceTiles()
    {
        var tiles = new List<TilePlacement>(Width * Height);
        for (var row = 0; row < Height; row++)
        {
            for (var column = 0; column < Width; column++)
            {
                // A tile keeps the index of its cell, so a hole leaves a gap in the numbering.
                if (!Holes.Contains((column, row)))
                {
                    tiles.Add(new TilePlacement((row * Width) + column, column, row, CellCentre(column, row)));
                }
            }
        }

        return tiles;
    }

    private List<FramePlacement> PlaceFrames()
    {
        var east = Width / 2f;
        var north = Height / 2f;
        var frames = new List<FramePlacement>
        {
            new("Corner SW", FramePiece.Corner, new Vector3(-east, 0, -north), 180f),
            new("Corner SE", FramePiece.Corner, new Vector3(east, 0, -north), 90f),
            new("Corner NE", FramePiece.Corner, new Vector3(east, 0, north), 0f),
            new("Corner NW", FramePiece.Corner, new Vector3(-east, 0, north), 270f),
        };

        AddEdge(frames, "South", Width, along => new Vector3(along, 0, -north), 180f);
        AddEdge(frames, "East", Height, along => new Vector3(east, 0, along), 90f);
        AddEdge(frames, "North", Width, along => new Vector3(along, 0, north), 0f);
        AddEdge(frames, "West", Height, along => new Vector3(-east, 0, along), 270f);
        return frames;
    }

    private static void AddEdge(List<FramePlacement> frames, string side, int length, Func<float, Vector3> at, float yaw)
    {
        var start = -length / 2f;
        var index = 0;
        foreach (var piece in EdgePieces(length))
        {
            var pieceLength = LengthOf(piece);
            frames.Add(new FramePlacement($"{side} {index++}", piece, at(start + (pieceLength / 2f)), yaw));
            start += pieceLength;
        }
    }

    private List<HallPlacement> PlaceHall()
    {
        var hall = new List<HallPlacement>
        {
            new("Floor", HallPiece.Floor, new Vector3(0, HallFloorHeight, 0), 0f, Vector3.One, 0),
        };

        // The seating: a ring of square boxes marked out by low rails on the floor around the platform.
        var innerX = (Width / 2f) + RimDepth + 0.45f;
        var innerZ = (Height / 2f) + RimDepth + 0.45f;
        var outerX = innerX + (BoxRows * BoxPitch);
        var outerZ = innerZ + (BoxRows * BoxPitch);
        var rails = 0;
        void Rail(Vector3 from, Vector3 to)
        {
            var middle = (from + to) / 2f;
            var length = Vector3.Distance(from, to) + RailWidth;
            var alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Z - from.Z);
            var scale = alongX ? new Vector3(length, RailHeight, RailWidth) : new Vector3(RailWidth, RailHeight, length);
            hall.Add(new HallPlacement($"Rail {rails++}", HallPiece.Rail, middle + new Vector3(0, HallFloorHeight + (RailHeight / 2f), 0), 0f, scale, 0));
        }

        for (var k = 0; k <= BoxRows; k++)
        {
            foreach (var sign in new[] { -1f, 1f })
            {
                var z = sign * (innerZ + (k * BoxPitch));
                var x = sign * (innerX + (k * BoxPitch));
                Rail(new Vector3(-outerX, 0, z), new Vector3(outerX, 0, z));
                Rail(new Vector3(x, 0, -outerZ), new Vector3(x, 0, outerZ));
            }
        }

        var columns = Dividers(innerX);
        var rows = Dividers(innerZ);
        foreach (var sign in new[] { -1f, 1f })
        {
            foreach (var x in columns)
            {
                Rail(new Vector3(x, 0, sign * innerZ), new Vector3(x, 0, sign * outerZ));
            }

            foreach (var z in rows)
            {
                Rail(new Vector3(sign * innerX, 0, z), new Vector3(sign * outerX, 0, z));
            }
        }

        // Spectators sit in the boxes beyond the far side and along both sides, not in every box.
        var count = 0;
        void Seat(float x, float z, float square, int box)
        {
            var jitter = new Vector3(Noise(box, 1) * 0.18f, 0, Noise(box, 2) * 0.18f);
            var position = new Vector3(x, HallFloorHeight, z) + jitter;
            var yaw = FacingCentre(position, square) + (Noise(box, 3) * 14f);
            var size = 0.92f + (0.16f * (Noise(box, 4) + 1f) / 2f);
            hall.Add(new HallPlacement($"Spectator {count}", HallPiece.Spectator, position, (yaw + 360f) % 360f, new Vector3(size), Variant(count)));
            count++;
        }

        var edges = new List<float> { -outerX, -innerX };
        edges.AddRange(columns);
        edges.AddRange(new[] { innerX, outerX });
        var box = 0;
        for (var row = 0; row < 2; row++)
        {
            var z = innerZ + ((row + 0.5f) * BoxPitch);
            for (var i = 0; i + 1 < edges.Count; i++, box++)
            {
                if (row == 0 || Noise(box, 5) > -0.2f)
                {
                    Seat((edges[i] + edges[i + 1]) / 2f, z, 180f, box);
                }
            }
        }

        var sideEdges = new List<float> { -innerZ };
        sideEdges.AddRange(rows);
        sideEdges.Add(innerZ);
        foreach (var sign in new[] { -1f, 1f })
        {
            var x = sign * (innerX + (0.5f * BoxPitch));
            for (var i = 0; i + 1 < sideEdges.Count; i++, box++)
            {
                var z = (sideEdges[i] + sideEdges[i + 1]) / 2f;
                if (z > -innerZ * 0.3f && Noise(box, 6) > -0.5f)
                {
                    Seat(x, z, sign < 0 ? 90f : 270f, box);
                }
            }
        }

        // Paper lamps hanging over the aisle around the platform.
        var lampHeight = 2.1f;
        var lampX = innerX - 0.2f;
        var lampZ = innerZ - 0.2f;
        var lamps = new List<Vector3>
        {
            new(-lampX, lampHeight, lampZ), new(lampX, lampHeight, lampZ), new(0, lampHeight + 0.25f, lampZ + 0.5f),
            new(-lampX, lampHeight, -lampZ), new(lampX, lampHeight, -lampZ),
        };
        for (var i = 0; i < lamps.Count; i++)
        {
            hall.Add(new HallPlacement($"Lamp {i}", HallPiece.Lamp, lamps[i], 0f, Vector3.One, i));
        }

        return hall;
    }

    // The rails across a band of boxes, between its two long sides at -inner and inner.
    private static List<float> Dividers(float inner)
    {
        var cells = Math.Max(1, (int)MathF.Round(2f * inner / BoxPitch));
        var pitch = 2f * inner / cells;
        return Enumerable.Range(1, cells - 1).Select(i => -inner + (i * pitch)).ToList();
    }

    // A repeatable number from -1 to 1 for a place and a purpose.
    private static float Noise(int place, int purpose)
    {
        var h = ((uint)place * 374761393u) + ((uint)purpose * 668265263u);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 32767.5f - 1f;
    }

    // Mostly square to the ring, turned up to a third of the way towards its centre.
    private static float FacingCentre(Vector3 position, float square)
    {
        var towards = MathF.Atan2(-position.X, -position.Z) * 180f / MathF.PI;
        var difference = ((towards - square + 540f) % 360f) - 180f;
        return (square + (difference / 3f) + 360f) % 360f;
    }

    // A spread of colours that does not repeat next to itself.
    private static int Variant(int index) => (int)(((uint)index * 2654435761u) >> 29);
}
