using Rivulet.Game.Levels;

namespace Rivulet.Benchmarks;

/// <summary>
/// The day's puzzle for a run of dates from 2027-01-01: the seed it was made from, its proven par and a
/// fingerprint of the level, one line a date, to compare two builds by.
///   daily-sweep [days]
/// </summary>
public static class DailySweep
{
    public static int Run(string[] args)
    {
        int days = args.Length > 1 ? int.Parse(args[1]) : 28;
        var first = new DateOnly(2027, 1, 1);
        for (int d = 0; d < days; d++)
        {
            var date = first.AddDays(d);
            var daily = DailyPuzzle.For(date);
            if (daily == null) { Console.WriteLine($"{DailyPuzzle.DateText(date)}: none"); continue; }
            var json = LevelCodec.Write(daily.Level);
            Console.WriteLine($"{daily.Date} difficulty {DailyPuzzle.DifficultyOf(date)}: seed {daily.Seed}, par {daily.ProvenPar}, {daily.Level.blocks.Count(b => !b.isStatic)} movable, level {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(json)))[..8]}");
        }
        return 0;
    }
}
