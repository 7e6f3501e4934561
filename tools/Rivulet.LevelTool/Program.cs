/*
 * Makes, proves and documents the game's level texts from the command line, and turns them into
 * shareable codes and back. Tool.Run picks one command from the first argument, and the number
 * that command returns becomes the process exit code: 0 for success, 1 for a level or code that
 * does not hold up, 2 for bad usage or a failed operation. check and table both read a folder
 * through Levels and work on the levels in parallel, then sort the reports by level number.
 * Results go to standard output, while code and decode send their problems to standard error.
 */
using System.Diagnostics;
using Rivulet.Game.Levels;
using Rivulet.Game.Core;

return Tool.Run(args);

static class Tool
{
    private const string Usage = """
        usage:
          generate --seed S --difficulty D [--count K] [--first N] [--out DIR] [--tight] [--tanks T] [--trees T]
              new candidate levels numbered from N (default 1), written to DIR (default: printed)
          check DIR [--model]
              proves every level text of DIR (--model: board model only, no headless game); exit code 1 on a problem
          table DIR DOC
              writes the table of DIR's levels into DOC between the table markers
          code FILE
              prints the shareable code of a level text; exit code 1 when its level is not playable
          decode CODE [--number N]
              prints the level text of a code (numbered N, default 1002); exit code 1 when it cannot be played
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        try
        {
            // A command with too few arguments fails its when guard and falls through to the usage
            // text, so the indexing on the right-hand side stays in range.
            return args[0] switch
            {
                "generate" => Generate(args[1..]),
                "check" when args.Length >= 2 => Check(args[1], args.Contains("--model")),
                "table" when args.Length >= 3 => Table(args[1], args[2]),
                "code" when args.Length >= 2 => Code(args[1]),
                "decode" when args.Length >= 2 => Decode(args[1], int.Parse(Option(args, "--number") ?? LevelCode.PlayNumber.ToString())),
                _ => Fail(Usage),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            // Missing files, malformed numbers and level texts that do not parse end as one line
            // of message and exit code 2 instead of a stack trace.
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// Gives the argument after the first occurrence of name, or null when the name is absent or is
    /// the last argument. The value is taken as it stands: in "--out --tight" the value of --out is
    /// "--tight".
    /// </summary>
    private static string? Option(string[] args, string name) =>
        Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

    private static int Code(string file)
    {
        var model = BoardModel.Parse(File.ReadAllText(file));
        // The proof runs on a copy that carries LevelCode.PlayNumber, so the number in the file
        // plays no part in it.
        var problems = LevelCode.Prove(new BoardModel(LevelCode.PlayNumber, model.LevelTime, model.Tanks, model.Trees, model.Blocks), out _);
        // The code is printed even when the proof found problems; only the exit code and standard
        // error tell the two cases apart.
        Console.WriteLine(LevelCode.Encode(model));
        foreach (var p in problems) Console.Error.WriteLine($"{file}: {p}");
        return problems.Count == 0 ? 0 : 1;
    }

    private static int Decode(string code, int number)
    {
        var result = LevelCode.Decode(code, out int par);
        if (result.Model is not { } m)
        {
            Console.Error.WriteLine($"{result.Problem}: {result.Detail}");
            return 1;
        }
        // A model that decoded but failed a later test still has its text printed before the
        // problem is reported, so the level can be inspected. Only a code that yields no model
        // prints no text.
        Console.Write(LevelCodec.Write(m.ToLevel(number)));
        if (!result.Ok) { Console.Error.WriteLine($"{result.Problem}: {result.Detail}"); return 1; }
        Console.Error.WriteLine($"par {par}");
        return 0;
    }

    private static int Generate(string[] args)
    {
        int seed = int.Parse(Option(args, "--seed") ?? "1");
        int difficulty = int.Parse(Option(args, "--difficulty") ?? throw new FormatException("--difficulty is required"));
        int count = int.Parse(Option(args, "--count") ?? "1");
        int first = int.Parse(Option(args, "--first") ?? "1");
        string? outDir = Option(args, "--out");
        // Tanks and trees stay null when their options are absent, which keeps "not given"
        // distinct from a given 0.
        var options = new GenerateOptions(difficulty, args.Contains("--tight"),
            Option(args, "--tanks") is { } tk ? int.Parse(tk) : null, Option(args, "--trees") is { } tr ? int.Parse(tr) : null);
        if (outDir != null) Directory.CreateDirectory(outDir);
        // One generator serves the whole run, so it carries on from level to level instead of
        // starting again from the seed.
        var generator = new Generator(seed);
        // With --first 5 --count 3 this makes levels 5, 6 and 7.
        for (int n = first; n < first + count; n++)
        {
            var made = generator.Generate(n, options);
            // The first number without a candidate ends the run with exit code 2; levels already
            // written to the folder stay there.
            if (made == null) return Fail($"level {n}: no candidate of difficulty {difficulty} found");
            var (json, report) = made.Value;
            if (outDir != null) File.WriteAllText(Path.Combine(outDir, $"{n}.json"), json);
            else Console.Write(json);
            Console.WriteLine($"level {n}: {report.LeastDrags} drags, {report.Movable} movable, {report.Decoys} decoys");
        }
        return 0;
    }

    /// <summary>
    /// Reads the level texts keyed by number, so that 10 sorts after 9, which file name order would
    /// not give.
    /// </summary>
    private static SortedDictionary<int, string> Levels(string dir)
    {
        var levels = new SortedDictionary<int, string>();
        foreach (var file in Directory.GetFiles(dir, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // The digit test comes first because int.TryParse alone would also take names such as
            // "+5". "0" and numbers too large for an int are skipped with a note.
            if (name.Length > 0 && name.All(char.IsAsciiDigit) && int.TryParse(name, out int n) && n > 0) levels[n] = File.ReadAllText(file);
            else Console.Error.WriteLine($"{Path.GetFileName(file)}: not a level name, skipped");
        }
        return levels;
    }

    private static int Check(string dir, bool modelOnly)
    {
        var clock = Stopwatch.StartNew();
        var levels = Levels(dir);
        var problems = new List<string>();
        // The empty case must come first, since Last() throws on an empty dictionary. The keys are
        // distinct and positive, so the highest one equals the count only when they run 1..n:
        // levels 1, 2 and 4 give 4 against 3.
        if (levels.Count == 0) problems.Add("no level texts");
        else if (levels.Keys.Last() != levels.Count) problems.Add($"levels are not numbered 1..{levels.Count} without gaps");
        string? gameDir = modelOnly ? null : Path.GetFullPath(dir);
        // Parallel results come in no fixed order; sorting by level keeps the printout stable.
        var reports = levels.AsParallel().Select(kv => modelOnly
            ? ModelProof.Check(kv.Key, kv.Value)
            : LevelProof.Prove(kv.Key, kv.Value, gameDir)).OrderBy(r => r.Level).ToList();
        foreach (var r in reports)
        {
            Console.WriteLine($"level {r.Level}: {(r.Proven ? "proven" : "FAILED")}, {r.LeastDrags} drags, {r.Movable} movable, {r.Decoys} decoys");
            foreach (var p in r.Problems) { Console.WriteLine($"  {p}"); problems.Add($"level {r.Level}: {p}"); }
        }
        // Problems of single levels were printed above and begin with "level " and a space. The
        // folder's own problems, such as "levels are not numbered", do not match that prefix and
        // are printed here.
        foreach (var p in problems.Where(p => !p.StartsWith("level "))) Console.WriteLine(p);
        Console.WriteLine($"least-drags search, median per level: {MedianSearchMilliseconds(levels):0.000} ms");
        Console.WriteLine($"{reports.Count(r => r.Proven)} of {reports.Count} levels proven in {clock.Elapsed.TotalSeconds:0.00} s");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Wall time of one search from each level's first model scatter, one level at a time; the middle value.</summary>
    private static double MedianSearchMilliseconds(SortedDictionary<int, string> levels)
    {
        var times = new List<double>();
        foreach (var text in levels.Values)
        {
            BoardModel model;
            try { model = BoardModel.Parse(text); } catch (FormatException) { continue; }
            // Boards with no movable block or more than ten are left out of the timing, as are
            // texts that do not parse.
            if (model.Movable.Count is 0 or > 10) continue;
            var start = model.Scatter(1);
            // The clock starts after parsing and scattering, so only building the search and
            // running it are measured.
            var clock = Stopwatch.StartNew();
            new DragSearch(model).LeastDrags(start);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With an even count this is the upper of the two middle values: of four times, index 2 is
        // the third smallest. No timed level gives 0.
        return times.Count == 0 ? 0 : times[times.Count / 2];
    }

    /// <summary>
    /// Table finds its earlier output by these two exact strings. After a change to either, a
    /// document with the old markers gets a second table at its end.
    /// </summary>
    public const string TableStart = "<!-- level table: written by the level tool -->";
    public const string TableEnd = "<!-- end of level table -->";

    private static int Table(string dir, string doc)
    {
        var reports = Levels(dir).AsParallel().Select(kv => ModelProof.Check(kv.Key, kv.Value)).OrderBy(r => r.Level).ToList();
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(TableStart);
        sb.AppendLine("| level | least drags | movable | decoys |");
        sb.AppendLine("|------:|------------:|--------:|-------:|");
        foreach (var r in reports) sb.AppendLine($"| {r.Level} | {r.LeastDrags} | {r.Movable} | {r.Decoys} |");
        // No line break is added here, because the one after the old end marker is kept with the
        // rest of the document.
        sb.Append(TableEnd);
        var text = File.ReadAllText(doc);
        int a = text.IndexOf(TableStart, StringComparison.Ordinal), b = text.IndexOf(TableEnd, StringComparison.Ordinal);
        // Replaces everything from the start marker through the end marker. If either is missing,
        // or the end does not come after the start, the table is appended after a blank line.
        text = a >= 0 && b > a ? text[..a] + sb + text[(b + TableEnd.Length)..] : text.TrimEnd() + "\n\n" + sb + "\n";
        File.WriteAllText(doc, text);
        Console.WriteLine($"{reports.Count} levels written to {doc}");
        return 0;
    }
}
