/*
 * Names the localisation keys for the move counter, the look options, the daily puzzle and the
 * statistics as compile-time constants, and gathers them in one array so that code can walk the
 * whole set. The array is filled by hand, so a new constant must be added there too. TextKeys
 * declares the same names with the same strings, and the two must stay equal.
 */
namespace Rivulet.Game.UI;

/// <summary>Localisation keys of the move counter, the looks, the day's puzzle and the statistics.</summary>
public static class PlayTextKeys
{
    public const string Moves = "txt.moves";
    public const string Par = "txt.par";
    public const string Best = "txt.best";
    public const string Undo = "txt.undo";
    public const string Redo = "txt.redo";
    public const string Options = "txt.options";
    public const string ColorBlind = "txt.colorblind";
    public const string HighContrast = "txt.highcontrast";
    public const string ReducedMotion = "txt.reducedmotion";
    public const string SnapTurns = "txt.snapturns";
    public const string On = "txt.on";
    public const string Off = "txt.off";
    public const string Daily = "txt.daily";
    public const string DailyFailed = "txt.dailyfailed";
    public const string Stats = "txt.stats";
    public const string LevelsWon = "txt.levelswon";
    public const string AtPar = "txt.atpar";
    public const string TotalMoves = "txt.totalmoves";
    public const string DailiesSolved = "txt.dailiessolved";
    public const string Done = "txt.done";
    public const string NoneYet = "txt.noneyet";

    /// <summary>
    /// Its order is not the declaration order: SnapTurns stands last here, so look keys up by name,
    /// not by position.
    /// </summary>
    public static readonly string[] All =
    {
        Moves, Par, Best, Undo, Redo, Options, ColorBlind, HighContrast, ReducedMotion, On, Off,
        Daily, DailyFailed, Stats, LevelsWon, AtPar, TotalMoves, DailiesSolved, Done, NoneYet, SnapTurns,
    };
}
