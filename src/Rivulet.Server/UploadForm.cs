/*
 * Turns an upload's form into an Upload, or into a problem text for the 400 answer. Parse refuses
 * unknown or repeated fields and files, then checks the texts, then the counters, and stops at the
 * first failure. IsText also checks the fields of the push endpoints.
 */
using System.Globalization;

namespace Rivulet.Server;

/// <summary>Checks the form of an upload: known fields only, each once, texts capped, counters whole numbers in range.</summary>
public static class UploadForm
{
    /// <summary>
    /// Matched with exact case, so "hint_used" is refused as unknown. A new field must be listed
    /// here as well as read in Parse.
    /// </summary>
    public static readonly string[] Fields =
    [
        "Device_id", "Device_type", "Device_name", "Highest_Level", "Hint_used", "Skip_level",
        "Continue_used", "Remove_ads", "Unlimited_time", "Firebase_token",
    ];

    public static (Upload? Upload, string? Problem) Parse(IFormCollection form)
    {
        foreach (var key in form.Keys)
        {
            if (!Fields.Contains(key)) return (null, $"unknown field '{Clip(key)}'");
            if (form[key].Count > 1) return (null, $"field {key} is given more than once");
        }
        if (form.Files.Count > 0) return (null, "files are not accepted");
        string id = form["Device_id"].ToString();
        // The one required field: a missing one reads as empty and fails the minimum of 1.
        if (!IsText(id, 1, 64)) return (null, "Device_id must be 1 to 64 printable characters");
        string type = form["Device_type"].ToString(), name = form["Device_name"].ToString(), token = form["Firebase_token"].ToString();
        if (!IsText(type, 0, 16)) return (null, "Device_type is too long or not printable");
        if (!IsText(name, 0, 128)) return (null, "Device_name is too long or not printable");
        if (!IsText(token, 0, 256)) return (null, "Firebase_token is too long or not printable");
        int level = 0, hint = 0, skip = 0, cont = 0, ads = 0, time = 0;
        foreach (var (field, max, set) in new (string, int, Action<int>)[]
                 {
                     ("Highest_Level", 100_000, v => level = v), ("Hint_used", 10_000, v => hint = v), ("Skip_level", 10_000, v => skip = v),
                     ("Continue_used", 10_000, v => cont = v), ("Remove_ads", 1, v => ads = v), ("Unlimited_time", 1, v => time = v),
                 })
        {
            var text = form[field].ToString();
            // A missing or empty counter keeps its 0.
            if (text.Length == 0) continue;
            // Nine digits fit an int. Signs and spaces are refused, "007" gives 7, and 10001 is
            // too much for Hint_used.
            if (text.Length > 9 || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v > max)
                return (null, $"{field} must be a whole number from 0 to {max}");
            set(v);
        }
        return (new Upload(id, type, name, level, hint, skip, cont, token), null);
    }

    /// <summary>
    /// Length counts UTF-16 units, and both bounds are inclusive. Invisible format characters pass;
    /// StatusPage spells them out.
    /// </summary>
    public static bool IsText(string s, int min, int max) => s.Length >= min && s.Length <= max && !s.Any(char.IsControl);

    /// <summary>
    /// Keeps an echoed field name short and free of control characters.
    /// </summary>
    private static string Clip(string s) => new string(s.Take(32).Where(c => !char.IsControl(c)).ToArray());
}
