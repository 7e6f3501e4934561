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
/// Version 1's body is a flag byte (0 stored, 1 raw deflate) and then the payload: level time
/// (2 bytes, big-endian), the counts of tanks, trees and blocks (a byte each), a byte per tank
/// (tile * 4 + direction it pours), a byte per tree (tile * 2 + kind), two bytes per block (tile;
/// kind * 8 + quarter turns * 2 + static). Blocks keep the level's order, so the solved layout and the
/// deal that follows from it stay the same.
/// </summary>
public static class LevelCode
{
    public const byte Version = 1;
    /// <summary>The number a shared level plays under: past every pack, so no tutorial rules apply.</summary>
    public const int PlayNumber = 1002;
    /// <summary>A pasted text longer than this is not a code; it keeps a paste of a whole page from being decoded.</summary>
    public const int MaxLength = 400;
    private const int ChecksumBytes = 4;
    private const int MaxPayload = 3 + 3 + 4 * 8 + Tile.Count + 2 * 2 * Tile.Count;

    /// <summary>Catalogue ids in code order; append only, the index is on the wire.</summary>
    private static readonly string[] BlockIds = ["StraightBlock", "CornerBlock", "CrossBlock", "JunctionBlock", "HalfBlock", "HoleBlock", "RockBlock"];
    private static readonly string[] TreeIds = ["RoundTree", "PineTree"];

    /// <summary>The code of a board. Throws <see cref="ArgumentException"/> for what a code cannot carry.</summary>
    public static string Encode(BoardModel model)
    {
        if (model.LevelTime is < 1 or > ushort.MaxValue) throw new ArgumentException($"level time {model.LevelTime} is out of range");
        if (model.Tanks.Count > 8 || model.Trees.Count > Tile.Count || model.Blocks.Count > 2 * Tile.Count)
            throw new ArgumentException("too many objects for a code");
        var payload = new List<byte>(MaxPayload)
        {
            (byte)(model.LevelTime >> 8), (byte)model.LevelTime,
            (byte)model.Tanks.Count, (byte)model.Trees.Count, (byte)model.Blocks.Count,
        };
        foreach (var t in model.Tanks) payload.Add((byte)(t.Feeds.Index * 4 + (int)t.Towards));
        foreach (var t in model.Trees)
        {
            int kind = Array.IndexOf(TreeIds, t.Id);
            if (kind < 0) throw new ArgumentException($"tree id '{t.Id}' has no code");
            payload.Add((byte)(t.Tile.Index * 2 + kind));
        }
        foreach (var b in model.Blocks)
        {
            int kind = Array.IndexOf(BlockIds, b.Id);
            if (kind < 0) throw new ArgumentException($"block id '{b.Id}' has no code");
            if (b.Rotation % 90 != 0) throw new ArgumentException($"block {b.Id} on tile {b.Tile} is turned {b.Rotation}, not a quarter turn");
            payload.Add((byte)b.Tile.Index);
            payload.Add((byte)(kind * 8 + (b.Rotation / 90 % 4) * 2 + (b.IsStatic ? 1 : 0)));
        }

        var raw = payload.ToArray();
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
        int at = 0;
        byte Next() => at < p.Length ? p[at++] : throw new FormatException("the code is cut short");
        int time = Next() << 8 | Next();
        int tanks = Next(), trees = Next(), blocks = Next();
        if (time < 1) throw new FormatException("the level time is zero");
        Tile TileOf(int index) => index < Tile.Count ? Tile.FromIndex(index) : throw new FormatException($"tile {index + 1} is off the board");
        var tankList = new List<Tank>();
        for (int i = 0; i < tanks; i++)
        {
            int b = Next();
            tankList.Add(new Tank(TileOf(b >> 2), (Dir)(b & 3)));
        }
        var treeList = new List<Tree>();
        for (int i = 0; i < trees; i++)
        {
            int b = Next();
            if ((b & 1) >= TreeIds.Length) throw new FormatException("unknown tree");
            treeList.Add(new Tree(TreeIds[b & 1], TileOf(b >> 1)));
        }
        var blockList = new List<BoardBlock>();
        for (int i = 0; i < blocks; i++)
        {
            var tile = TileOf(Next());
            int b = Next();
            int kind = b >> 3;
            if (kind >= BlockIds.Length) throw new FormatException($"unknown block kind {kind}");
            var genre = BoardModel.GenreOf(BlockIds[kind]);
            bool isStatic = (b & 1) != 0 || genre == BlockGenre.Rock;
            blockList.Add(new BoardBlock(BlockIds[kind], genre, tile, (b >> 1 & 3) * 90, isStatic));
        }
        if (at != p.Length) throw new FormatException("bytes left over after the level");
        // A tank has to stand by the board's edge on the side it pours from.
        foreach (var t in tankList)
            if (t.Feeds.Step(t.Towards).OnBoard) throw new FormatException($"a tank feeding tile {t.Feeds} is not on the edge");
        return new BoardModel(PlayNumber, time, tankList, treeList, blockList);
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
