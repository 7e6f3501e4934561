using System.IO.Compression;
using System.Security.Cryptography;

namespace Rivulet.Puzzle;

/// <summary>Why a code could not be played.</summary>
public enum LevelCodeProblem
{
    None,
    /// <summary>Not a code, cut short, mistyped: the checksum or the layout does not hold.</summary>
    Damaged,
    /// <summary>A sound code written by a newer game.</summary>
    UnknownVersion,
    /// <summary>A sound code whose level cannot be won.</summary>
    Unsolvable,
}

/// <summary>What reading a code gave: the board, or the one problem to tell the player.</summary>
public sealed record LevelCodeResult(BoardModel? Model, LevelCodeProblem Problem, string Detail)
{
    public bool Ok => Problem == LevelCodeProblem.None;
}

/// <summary>
/// A level as a short line of text a player can paste anywhere. The envelope stays the same in every
/// version, so an old game can tell a newer code from a damaged one:
/// <c>base64url( version byte, body, first 4 bytes of SHA-256 over version and body )</c>.
/// Version 1's body is a flag byte (0 packed, 1 packed and then raw-deflated, whichever is shorter)
/// and the board packed in bits, most significant first: level time (12), the counts of tanks (3),
/// trees (5) and blocks (6); per tank its tile (5) and the side it pours towards (2); per tree its
/// tile (5) and kind (1); per block its tile (5), kind (3), quarter turns (2) and static (1); zero
/// bits to the byte. Blocks keep the level's order, so the solved layout and the deal that follows
/// from it stay the same.
/// </summary>
public static class LevelCode
{
    public const byte Version = 1;
    /// <summary>The number a shared level plays under: past every pack, so no tutorial rules apply.</summary>
    public const int PlayNumber = 1002;
    /// <summary>A pasted text longer than this is not a code; it keeps a paste of a whole page from being decoded.</summary>
    public const int MaxLength = 400;
    private const int ChecksumBytes = 4;
    private const int MaxPayload = 128;

    /// <summary>Catalogue ids in code order; append only, the index is on the wire.</summary>
    private static readonly string[] BlockIds = ["StraightBlock", "CornerBlock", "CrossBlock", "JunctionBlock", "HalfBlock", "HoleBlock", "RockBlock"];
    private static readonly string[] TreeIds = ["RoundTree", "PineTree"];

    /// <summary>The code of a board. Throws <see cref="ArgumentException"/> for what a code cannot carry.</summary>
    public static string Encode(BoardModel model)
    {
        if (model.LevelTime is < 1 or > 4095) throw new ArgumentException($"level time {model.LevelTime} is out of range");
        if (model.Tanks.Count > 7 || model.Trees.Count > Tile.Count || model.Blocks.Count > 2 * Tile.Count)
            throw new ArgumentException("too many objects for a code");
        var bits = new BitWriter();
        bits.Write(model.LevelTime, 12);
        bits.Write(model.Tanks.Count, 3);
        bits.Write(model.Trees.Count, 5);
        bits.Write(model.Blocks.Count, 6);
        foreach (var t in model.Tanks)
        {
            bits.Write(t.Feeds.Index, 5);
            bits.Write((int)t.Towards, 2);
        }
        foreach (var t in model.Trees)
        {
            int kind = Array.IndexOf(TreeIds, t.Id);
            if (kind < 0) throw new ArgumentException($"tree id '{t.Id}' has no code");
            bits.Write(t.Tile.Index, 5);
            bits.Write(kind, 1);
        }
        foreach (var b in model.Blocks)
        {
            int kind = Array.IndexOf(BlockIds, b.Id);
            if (kind < 0) throw new ArgumentException($"block id '{b.Id}' has no code");
            if (b.Rotation % 90 != 0) throw new ArgumentException($"block {b.Id} on tile {b.Tile} is turned {b.Rotation}, not a quarter turn");
            bits.Write(b.Tile.Index, 5);
            bits.Write(kind, 3);
            bits.Write((b.Rotation / 90 % 4 + 4) % 4, 2);
            bits.Write(b.IsStatic ? 1 : 0, 1);
        }

        var raw = bits.ToArray();
        var packed = Deflate(raw);
        var body = packed.Length < raw.Length ? [1, .. packed] : (byte[])[0, .. raw];
        var envelope = new byte[1 + body.Length + ChecksumBytes];
        envelope[0] = Version;
        body.CopyTo(envelope, 1);
        Checksum(envelope.AsSpan(0, 1 + body.Length)).CopyTo(envelope, 1 + body.Length);
        return Convert.ToBase64String(envelope).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>Reads a code (spaces and line breaks around or inside it are ignored) without proving it.</summary>
    public static LevelCodeResult Read(string? text)
    {
        var envelope = FromBase64Url(text);
        if (envelope == null || envelope.Length < 1 + ChecksumBytes + 1)
            return Fail(LevelCodeProblem.Damaged, "not a level code");
        int end = envelope.Length - ChecksumBytes;
        if (!Checksum(envelope.AsSpan(0, end)).SequenceEqual(envelope.AsSpan(end)))
            return Fail(LevelCodeProblem.Damaged, "the checksum does not match");
        if (envelope[0] != Version)
            return Fail(LevelCodeProblem.UnknownVersion, $"version {envelope[0]}; this game reads version {Version}");
        byte[]? payload = envelope[1] switch
        {
            0 => envelope[2..end],
            1 => Inflate(envelope.AsSpan(2, end - 2)),
            _ => null,
        };
        if (payload == null) return Fail(LevelCodeProblem.Damaged, "the body cannot be unpacked");
        try
        {
            return new LevelCodeResult(Parse(payload), LevelCodeProblem.None, "");
        }
        catch (FormatException e)
        {
            return Fail(LevelCodeProblem.Damaged, e.Message);
        }
    }

    /// <summary>Reads a code and proves its level: the solved layout waters every tree, a deal is not already won, and a win is found from it.</summary>
    public static LevelCodeResult Decode(string? text) => Decode(text, out _);

    /// <param name="par">The least drags from the level's typical deal, as the shipped levels measure it; -1 unless proven.</param>
    public static LevelCodeResult Decode(string? text, out int par)
    {
        par = -1;
        var read = Read(text);
        if (!read.Ok) return read;
        var problems = Prove(read.Model!, out par);
        return problems.Count == 0 ? read : read with { Problem = LevelCodeProblem.Unsolvable, Detail = problems[0] };
    }

    /// <summary>Everything that keeps the board from being a playable level; empty when it is one.</summary>
    public static List<string> Prove(BoardModel model, out int par)
    {
        par = -1;
        // A tight board may park blocks on top of others, as the shipped levels past the tutorial do.
        var problems = model.Validate().Where(p => !p.Contains("tiles to scatter") || model.FreeTiles.Count < model.Movable.Count).ToList();
        if (model.Movable.Count > ModelProof.MaxMovable) problems.Add($"{model.Movable.Count} movable blocks, at most {ModelProof.MaxMovable}");
        if (problems.Count > 0) return problems;
        var search = new DragSearch(model);
        var counts = new List<int>();
        foreach (int seed in ModelProof.FigureSeeds)
        {
            var start = model.Scatter(seed);
            if (model.StartWins(start)) { problems.Add($"the deal of seed {seed} is already won"); break; }
            var plan = search.LeastDrags(start);
            if (!plan.Found) { problems.Add($"no win found from the deal of seed {seed}"); break; }
            counts.Add(plan.Count);
        }
        if (problems.Count > 0) return problems;
        counts.Sort();
        par = counts[counts.Count / 2];
        return problems;
    }

    /// <summary>The same code for the same board, whatever spacing the player pasted: the key its best is kept by.</summary>
    public static string Canonical(BoardModel model) => Encode(model);

    private static BoardModel Parse(byte[] p)
    {
        var bits = new BitReader(p);
        int time = bits.Read(12);
        int tanks = bits.Read(3), trees = bits.Read(5), blocks = bits.Read(6);
        if (time < 1) throw new FormatException("the level time is zero");
        if (trees > Tile.Count || blocks > 2 * Tile.Count) throw new FormatException("more objects than the board holds");
        Tile TileOf(int index) => index < Tile.Count ? Tile.FromIndex(index) : throw new FormatException($"tile {index + 1} is off the board");
        var tankList = new List<Tank>();
        for (int i = 0; i < tanks; i++)
        {
            var tile = TileOf(bits.Read(5));
            tankList.Add(new Tank(tile, (Dir)bits.Read(2)));
        }
        var treeList = new List<Tree>();
        for (int i = 0; i < trees; i++)
        {
            var tile = TileOf(bits.Read(5));
            treeList.Add(new Tree(TreeIds[bits.Read(1)], tile));
        }
        var blockList = new List<BoardBlock>();
        for (int i = 0; i < blocks; i++)
        {
            var tile = TileOf(bits.Read(5));
            int kind = bits.Read(3);
            if (kind >= BlockIds.Length) throw new FormatException($"unknown block kind {kind}");
            int quarter = bits.Read(2);
            bool isStatic = bits.Read(1) != 0;
            var genre = BoardModel.GenreOf(BlockIds[kind]);
            blockList.Add(new BoardBlock(BlockIds[kind], genre, tile, quarter * 90, isStatic || genre == BlockGenre.Rock));
        }
        if (!bits.AtPaddedEnd) throw new FormatException("bits left over after the level");
        // A tank has to stand by the board's edge on the side it pours from.
        foreach (var t in tankList)
            if (t.Feeds.Step(t.Towards).OnBoard) throw new FormatException($"a tank feeding tile {t.Feeds} is not on the edge");
        return new BoardModel(PlayNumber, time, tankList, treeList, blockList);
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = new();
        private int _used = 8;

        public void Write(int value, int count)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                if (_used == 8) { _bytes.Add(0); _used = 0; }
                if ((value >> i & 1) != 0) _bytes[^1] |= (byte)(0x80 >> _used);
                _used++;
            }
        }

        public byte[] ToArray() => _bytes.ToArray();
    }

    private sealed class BitReader(byte[] bytes)
    {
        private int _at;

        public int Read(int count)
        {
            int v = 0;
            for (int i = 0; i < count; i++, _at++)
            {
                if (_at >= bytes.Length * 8) throw new FormatException("the code is cut short");
                v = v << 1 | (bytes[_at >> 3] >> (7 - (_at & 7)) & 1);
            }
            return v;
        }

        /// <summary>Only the zero bits that fill the last byte are left.</summary>
        public bool AtPaddedEnd
        {
            get
            {
                if (bytes.Length * 8 - _at >= 8) return false;
                for (int i = _at; i < bytes.Length * 8; i++)
                    if ((bytes[i >> 3] >> (7 - (i & 7)) & 1) != 0) return false;
                return true;
            }
        }
    }

    private static LevelCodeResult Fail(LevelCodeProblem problem, string detail) => new(null, problem, detail);

    private static byte[] Checksum(ReadOnlySpan<byte> data) => SHA256.HashData(data)[..ChecksumBytes];

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    private static byte[]? Inflate(ReadOnlySpan<byte> packed)
    {
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            var buffer = new byte[MaxPayload + 1];
            int n = 0, read;
            while (n < buffer.Length && (read = z.Read(buffer, n, buffer.Length - n)) > 0) n += read;
            return n > MaxPayload ? null : buffer[..n];
        }
        catch (InvalidDataException) { return null; }
    }

    private static byte[]? FromBase64Url(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength) return null;
        var chars = new System.Text.StringBuilder(text.Length + 3);
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') chars.Append(c);
            else if (c == '-') chars.Append('+');
            else if (c == '_') chars.Append('/');
            else return null;
        }
        if (chars.Length % 4 == 1) return null;
        while (chars.Length % 4 != 0) chars.Append('=');
        try { return Convert.FromBase64String(chars.ToString()); }
        catch (FormatException) { return null; }
    }
}
