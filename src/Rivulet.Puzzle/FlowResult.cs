namespace Rivulet.Puzzle;

/// <summary>The result of letting water run through one placement.</summary>
/// <param name="Entries">Per block, the entries that show water once the board settles: Dir bits, plus <see cref="BoardModel.Centre"/> for above.</param>
public sealed record FlowResult(IReadOnlyList<bool> WetBlocks, IReadOnlyList<bool> WateredTrees, IReadOnlyList<byte> Entries)
{
    public bool Won => WateredTrees.All(w => w);

    /// <summary>How many sides of the block water came in by.</summary>
    public int EntryCount(int block) => System.Numerics.BitOperations.PopCount(Entries[block]);
}
