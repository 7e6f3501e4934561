namespace Rivulet.Puzzle;

/// <summary>A level's figures and everything found wrong with it; it ships only with no problems.</summary>
public sealed record LevelReport(int Level, int LeastDrags, int Movable, int Decoys, IReadOnlyList<string> Problems)
{
    public bool Proven => Problems.Count == 0;
}
