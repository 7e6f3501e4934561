/*
 * Checks the short text codes that carry a level: shipped levels are encoded and read back, and
 * codes that are damaged, too new or unwinnable must each end in their own LevelCodeProblem. A
 * code is a body, whose first two bytes are version and flag, followed by the first four bytes of
 * the body's SHA-256, all in URL-safe base64 without padding. Two tests seal such envelopes by
 * hand, so that they pass the checksum and reach the checks behind it.
 */
using System.Security.Cryptography;

namespace Rivulet.Game.Tests.Levels;

public class LevelCodeTests
{
    private static string[] ShippedTexts() =>
        Directory.GetFiles(ShippedLevelModelTests.Folder, "*.json").Select(File.ReadAllText).ToArray();

    /// <summary>The board as a level text under one number, so two boards compare as texts.</summary>
    private static string Board(BoardModel m) =>
        LevelCodec.Write(m.ToLevel(0));

    [Fact]
    public void Every_shipped_level_decodes_to_itself_in_a_short_url_safe_code()
    {
        foreach (var text in ShippedTexts())
        {
            var model = BoardModel.Parse(text);
            var code = LevelCode.Encode(model);
            Assert.Matches("^[A-Za-z0-9_-]+$", code);
            Assert.True(code.Length <= 80, $"{code.Length} characters: {code}");
            var read = LevelCode.Read(code);
            Assert.True(read.Ok, read.Detail);
            // The decoded board carries LevelCode.PlayNumber in place of its shipped number, so
            // both are written under number 0 before they are compared.
            Assert.Equal(Board(model), Board(read.Model!));
            Assert.Equal(LevelCode.PlayNumber, read.Model!.LevelNumber);
        }
    }

    [Fact]
    public void A_shipped_level_proves_with_the_par_of_its_own_proof()
    {
        var text = ShippedLevelModelTests.Text(40);
        // Blanks at both ends and a line break after the tenth character must not matter to the
        // decoder.
        var code = "  " + LevelCode.Encode(BoardModel.Parse(text)).Insert(10, "\n") + "\t";
        var decoded = LevelCode.Decode(code, out int par);
        Assert.True(decoded.Ok, decoded.Detail);
        Assert.Equal(ModelProof.Check(40, text).LeastDrags, par);
    }

    [Fact]
    public void Damaged_codes_are_told_apart_from_newer_ones()
    {
        var code = LevelCode.Encode(BoardModel.Parse(ShippedLevelModelTests.Text(12)));
        // The new character has to differ from the old one, or the code would stay sound and no
        // damage would be reported.
        char flip = code[12] == 'A' ? 'B' : 'A';
        foreach (var bad in new[] { "", "hello world", "!!!", code[..^3], code[..12] + flip + code[13..], code + "AA", new string('A', 500) })
            Assert.Equal(LevelCodeProblem.Damaged, LevelCode.Decode(bad).Problem);

        // A sound envelope of a version this game does not know.
        var bytes = new byte[] { 2, 9, 9, 9 };
        var envelope = bytes.Concat(SHA256.HashData(bytes)[..4]).ToArray();
        // Four body bytes and four checksum bytes give twelve base64 characters, the last of them
        // padding that is trimmed.
        var newer = Convert.ToBase64String(envelope).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Equal(LevelCodeProblem.UnknownVersion, LevelCode.Decode(newer).Problem);
    }

    [Fact]
    public void Any_board_bits_under_a_good_checksum_give_a_verdict_and_never_an_exception()
    {
        var random = new Random(23);
        var shipped = ShippedTexts().Select(t => LevelCode.Encode(BoardModel.Parse(t))).ToArray();
        var seen = new HashSet<LevelCodeProblem>();
        for (int i = 0; i < 600; i++)
        {
            var code = shipped[random.Next(shipped.Length)].Replace('-', '+').Replace('_', '/');
            // Puts the padding back: 11 characters need one sign, and the outer remainder turns 4
            // into 0 when the length is already a multiple of four.
            var bytes = Convert.FromBase64String(code + new string('=', (4 - code.Length % 4) % 4));
            // Flip a few bits of the packed board (after version and flag), then seal it again.
            var body = bytes[..^4];
            for (int k = random.Next(1, 4); k > 0; k--) body[random.Next(2, body.Length)] ^= (byte)(1 << random.Next(8));
            var sealedCode = Convert.ToBase64String([.. body, .. SHA256.HashData(body)[..4]]).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            seen.Add(LevelCode.Decode(sealedCode).Problem);
        }
        // Both verdicts must turn up among the 600 codes, which shows that the flips reach the
        // board reader as well as the win check; the fixed seed repeats the same flips on each
        // run.
        Assert.Contains(LevelCodeProblem.Damaged, seen);
        Assert.Contains(LevelCodeProblem.Unsolvable, seen);
    }

    [Fact]
    public void A_sound_code_of_a_level_that_cannot_be_won_is_unsolvable()
    {
        var m = BoardModel.Parse(ShippedLevelModelTests.Text(12));
        // Every block turned a quarter: the solved layout no longer carries the water.
        var turned = new BoardModel(m.LevelNumber, m.LevelTime, m.Tanks, m.Trees,
            m.Blocks.Select(b => b with { Rotation = (b.Rotation + 90) % 360 }));
        Assert.False(turned.SolvedLayoutWins());
        var result = LevelCode.Decode(LevelCode.Encode(turned));
        Assert.Equal(LevelCodeProblem.Unsolvable, result.Problem);
        Assert.Contains("dry", result.Detail);

        // With every block static there is nothing to drag, which must also count as unsolvable.
        var none = new BoardModel(m.LevelNumber, m.LevelTime, m.Tanks, m.Trees, m.Blocks.Select(b => b with { IsStatic = true }));
        Assert.Equal(LevelCodeProblem.Unsolvable, LevelCode.Decode(LevelCode.Encode(none)).Problem);
    }
}
