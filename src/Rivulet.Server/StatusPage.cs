/*
 * Renders the status page as one HTML string from two store reads, the totals and the 20 latest
 * uploads. Device names and types come from clients, so Render passes them through Shown and then
 * HTML encoding, while numbers and dates go in directly. No state is kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Rivulet.Server;

/// <summary>The page at "/": devices, totals, the latest uploads. No ids or tokens: the page is open to anyone.</summary>
public static class StatusPage
{
    public static async Task<string> Render(GameStore store, CancellationToken ct)
    {
        // The two reads are separate, so an upload arriving between them can be listed without
        // being counted in the totals.
        var totals = await store.GetTotalsAsync(ct);
        var latest = await store.GetLatestUploadsAsync(20, ct);
        var sb = new StringBuilder();
        sb.Append("<!doctype html><html><head><meta charset=\"utf-8\"><title>Rivulet server</title>")
          .Append("<style>body{font-family:sans-serif;margin:2em;color:#234}td,th{padding:.2em .8em;text-align:left}</style></head><body>")
          .Append("<h1>Rivulet server</h1><p>Storage: ").Append(store.IsPostgres ? "PostgreSQL" : "SQLite").Append("</p>")
          .Append("<table><tr><th>Devices</th><th>Uploads</th><th>Hints used</th><th>Levels skipped</th><th>Continues</th></tr><tr>");
        // The order must match the header cells above, since nothing else ties a number to its
        // column.
        foreach (var n in new[] { totals.Devices, totals.Uploads, totals.HintUsed, totals.SkipLevel, totals.ContinueUsed })
            sb.Append("<td>").Append(n.ToString(CultureInfo.InvariantCulture)).Append("</td>");
        sb.Append("</tr></table><h2>Latest uploads</h2><table><tr><th>When (UTC)</th><th>Device</th><th>Type</th><th>Highest level</th><th>Hints</th><th>Skips</th><th>Continues</th></tr>");
        foreach (var u in latest)
        {
            // Shown must run before the encoding: HtmlEncode would turn a soft hyphen (U+00AD)
            // into an entity that Shown no longer recognises. The bdi element keeps a
            // right-to-left name from reordering the text around it.
            sb.Append("<tr><td>").Append(DateTimeOffset.FromUnixTimeMilliseconds(u.At).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
              .Append("</td><td>").Append("<bdi>").Append(WebUtility.HtmlEncode(Shown(u.DeviceName))).Append("</bdi>")
              .Append("</td><td>").Append(WebUtility.HtmlEncode(Shown(u.DeviceType)))
              .Append("</td><td>").Append(u.HighestLevel).Append("</td><td>").Append(u.HintUsed)
              .Append("</td><td>").Append(u.SkipLevel).Append("</td><td>").Append(u.ContinueUsed).Append("</td></tr>");
        }
        sb.Append("</table></body></html>");
        return sb.ToString();
    }

    // Direction overrides and other invisible format characters would turn the page's text around: shown as \uXXXX.
    private static string Shown(string text)
    {
        if (!text.Any(c => char.GetUnicodeCategory(c) == UnicodeCategory.Format)) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
            if (char.GetUnicodeCategory(c) == UnicodeCategory.Format) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        return sb.ToString();
    }
}
