/*
 * Turns the text of an input script into the ordered list of steps that a scripted run plays back.
 * Parsing goes line by line, and the first bad line throws with its number, so a caller gets
 * either the whole list or none of it. Number, key, language and tile arguments are checked here,
 * before anything plays; tile drags and clicks need the world, so their steps hold callbacks that
 * receive it later. The escaping helper also cleans text for log lines elsewhere.
 */
using System.Globalization;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;

namespace Rivulet.Desktop.Cli;

/// <summary>
/// The whole message is escaped here without a length limit. Pieces already escaped pass through
/// unchanged, because an escape is itself plain visible text.
/// </summary>
public sealed class ScriptException(int line, string message) : Exception($"script line {line}: {ScriptParser.Printable(message)}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads scripted input: <c>wait S</c>, <c>press X Y</c>, <c>move X Y</c>, <c>release X Y</c> (pixels,
/// y up), <c>drag-tile A B</c>, <c>key NAME</c> (back, arrows, letters, ctrl+z ...), <c>click NAME</c>. Blank lines and lines starting with
/// '#' are skipped.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Steps come back in script order, and one line may add several. Text with only blank lines
    /// and '#' lines gives an empty list.
    /// </summary>
    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int line = n + 1;
            // Splitting on '\n' leaves a '\r' on lines with Windows endings; the trim removes it.
            var raw = lines[n].Trim();
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            // A null separator splits on any white space, tabs included. The line is not empty
            // here, so parts[0] exists.
            var parts = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // A long binary line must not fill the terminal; the message escapes what is left.
            var cmd = Printable(parts[0], 40);
            float Num(int i)
            {
                if (i >= parts.Length) throw new ScriptException(line, $"'{cmd}' needs {(cmd == "wait" ? "a number of seconds" : "X and Y")}");
                // The invariant culture reads "0.5" alike on every machine. The finite check is
                // needed because "NaN" and "Infinity" parse successfully.
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new ScriptException(line, $"'{Printable(parts[i], 40)}' is not a number");
                return v;
            }
            void Arity(int count)
            {
                // parts also counts the command: "press 10" has 2 parts where 3 are needed, so it
                // reports 1 argument found.
                if (parts.Length != count + 1) throw new ScriptException(line, $"'{cmd}' takes {count} argument{(count == 1 ? "" : "s")}, found {parts.Length - 1}");
            }
            // Matching is case-sensitive, so "Wait" ends in the default branch.
            switch (cmd)
            {
                case "wait":
                    Arity(1);
                    var s = Num(1);
                    if (s < 0) throw new ScriptException(line, "wait needs a positive number of seconds");
                    steps.Add(ScriptStep.Wait(s, line));
                    break;
                case "press": Arity(2); steps.Add(ScriptStep.Press(Num(1), Num(2), line)); break;
                case "move": Arity(2); steps.Add(ScriptStep.Move(Num(1), Num(2), line)); break;
                case "release": Arity(2); steps.Add(ScriptStep.Release(Num(1), Num(2), line)); break;
                case "key":
                    Arity(1);
                    if (!KeySet.TryParse(parts[1], out var keys, out var back))
                        throw new ScriptException(line, $"unknown key '{Printable(parts[1], 40)}' (see docs/command-line.md for the key names)");
                    if (back) steps.Add(ScriptStep.BackKey(line));
                    // R is also the level editor's turn key.
                    if (keys.Has(GameKey.R)) steps.Add(ScriptStep.Do(w => w.Input.TurnPressed = true, line));
                    // The checks are independent, so one name can add several steps: keys that
                    // include R give the turn step first, then the key press.
                    if (!keys.IsEmpty) steps.Add(ScriptStep.KeyPress(keys, line));
                    break;
                case "drag-tile":
                case "hold-tile":
                {
                    Arity(2);
                    var from = TileName(parts[1], line);
                    var to = TileName(parts[2], line);
                    // Both commands share this branch; hold-tile differs only in passing false for
                    // release.
                    bool release = cmd == "drag-tile";
                    steps.Add(ScriptStep.Later(world => DragScripts.DragTile(world, from, to, line, release), line));
                    break;
                }
                case "language":
                {
                    Arity(1);
                    // Case is ignored, but the listed spelling is what gets passed on. The lookup
                    // happens now, the switch only when the step runs.
                    var name = Rivulet.Game.UI.Localization.LanguageNames.FirstOrDefault(n => string.Equals(n, parts[1], StringComparison.OrdinalIgnoreCase))
                        ?? throw new ScriptException(line, $"unknown language '{Printable(parts[1], 40)}' (one of {string.Join(", ", Rivulet.Game.UI.Localization.LanguageNames)})");
                    steps.Add(ScriptStep.Do(_ => Rivulet.Game.UI.Localization.SetLanguage(name), line));
                    break;
                }
                case "click":
                {
                    if (parts.Length < 2) throw new ScriptException(line, "'click' needs the name of a UI element");
                    // Taken from the raw line rather than parts, so a name with spaces inside
                    // stays whole.
                    var name = raw["click".Length..].Trim();
                    steps.Add(ScriptStep.Later(world => UiClicks.Steps(world, name, line), line));
                    break;
                }
                default:
                    throw new ScriptException(line, $"unknown command '{cmd}'");
            }
        }
        return steps;
    }

    /// <summary>
    /// The text with control characters, undecodable bytes and other invisible characters written as
    /// \uXXXX escapes, and cut after <paramref name="max"/> characters, so a binary file cannot garble the terminal.
    /// </summary>
    public static string Printable(string text, int max = int.MaxValue)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, 256) + 8);
        int shown = 0;
        foreach (var c in text)
        {
            // The limit counts input characters, not output: an escape counts as one. With max 40,
            // 40 characters stay whole and a 41st becomes '…'.
            if (shown++ >= max) { sb.Append('…'); break; }
            var cat = char.GetUnicodeCategory(c);
            // U+FFFD is named separately because its category is an ordinary symbol. Characters
            // outside the basic plane arrive as two surrogates and give two escapes.
            bool hidden = c == '\uFFFD' || cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
            if (hidden) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static string TileName(string s, int line)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 25)
            throw new ScriptException(line, $"'{Printable(s, 40)}' is not a ground tile (1 to 25)");
        // Formatting the parsed number gives each tile one spelling: "07" and "+7" both return
        // "7".
        return n.ToString(CultureInfo.InvariantCulture);
    }
}
