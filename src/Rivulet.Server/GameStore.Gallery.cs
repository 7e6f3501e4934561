namespace Rivulet.Server;

/// <summary>A level of the community gallery as the store holds it; the code only when one level is fetched.</summary>
public sealed record GalleryRow(long Id, string Title, int Par, long Likes, long Created, string? Code);

public enum GallerySort { Newest, MostLiked }

// The community gallery's rows. Likes and reports are one row per device and level (the key makes
// a second one a no-op on every instance at once); the counters beside them are summed in SQL.
public sealed partial class GameStore
{
    /// <summary>Adds a proven level; a code already in the gallery gives back the level it already is.</summary>
    public async Task<(long Id, bool Existing)> PublishAsync(string code, string title, string deviceId, int par, long now, CancellationToken ct = default)
    {
        (long, bool) result = default;
        await WriteAsync(async (conn, tx) =>
        {
            await using (var cmd = Command(conn, tx, """
                INSERT INTO gallery_levels (code, title, device_id, par, created) VALUES (@c, @t, @d, @p, @now)
                ON CONFLICT (code) DO NOTHING
                RETURNING id
                """, ("c", code), ("t", title), ("d", deviceId), ("p", par), ("now", now)))
            {
                var id = await cmd.ExecuteScalarAsync(ct);
                if (id != null && id is not DBNull) { result = (Convert.ToInt64(id), false); return; }
            }
            await using var find = Command(conn, tx, "SELECT id FROM gallery_levels WHERE code = @c", ("c", code));
            result = (Convert.ToInt64(await find.ExecuteScalarAsync(ct)), true);
        }, ct);
        return result;
    }

    /// <summary>One page of the listed (not hidden) levels, and whether another page follows.</summary>
    public async Task<(List<GalleryRow> Rows, bool More)> ListGalleryAsync(GallerySort sort, int page, int pageSize, CancellationToken ct = default)
    {
        string order = sort == GallerySort.MostLiked ? "likes DESC, id DESC" : "id DESC";
        await using var conn = await OpenAsync(ct);
        // The order is one of two fixed texts; page and size travel as parameters.
        await using var cmd = Command(conn, null, $"""
            SELECT id, title, par, likes, created FROM gallery_levels WHERE hidden = 0
            ORDER BY {order} LIMIT @n OFFSET @o
            """, ("n", pageSize + 1), ("o", (long)page * pageSize));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<GalleryRow>();
        while (await r.ReadAsync(ct))
            rows.Add(new GalleryRow(r.GetInt64(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), r.GetInt64(3), r.GetInt64(4), null));
        bool more = rows.Count > pageSize;
        if (more) rows.RemoveAt(rows.Count - 1);
        return (rows, more);
    }

    /// <summary>A listed level with its code, or null when there is none (or it was hidden).</summary>
    public async Task<GalleryRow?> GetGalleryAsync(long id, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT id, title, par, likes, created, code FROM gallery_levels WHERE id = @id AND hidden = 0", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new GalleryRow(r.GetInt64(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), r.GetInt64(3), r.GetInt64(4), r.GetString(5));
    }

    /// <summary>Likes a listed level once per device. Null when there is no such level; else whether this like counted, and the likes after it.</summary>
    public async Task<(bool Counted, long Likes)?> LikeAsync(long id, string deviceId, long now, CancellationToken ct = default)
    {
        var marked = await MarkOncePerDeviceAsync("gallery_likes", "hidden = 0", id, deviceId, now,
            "UPDATE gallery_levels SET likes = likes + 1 WHERE id = @id RETURNING likes",
            "SELECT likes FROM gallery_levels WHERE id = @id", [], ct);
        return marked is { } m ? (m.Added, m.Value) : null;
    }

    /// <summary>Reports a level once per device; at <paramref name="hideAt"/> reports it is hidden. Null when there is no such level.</summary>
    public async Task<bool?> ReportAsync(long id, string deviceId, int hideAt, long now, CancellationToken ct = default)
    {
        var marked = await MarkOncePerDeviceAsync("gallery_reports", "1 = 1", id, deviceId, now,
            "UPDATE gallery_levels SET reports = reports + 1, hidden = CASE WHEN reports + 1 >= @at THEN 1 ELSE hidden END WHERE id = @id RETURNING hidden",
            "SELECT hidden FROM gallery_levels WHERE id = @id", [("at", hideAt)], ct);
        return marked is { } m ? m.Value != 0 : null;
    }

    /// <summary>
    /// One mark per device and level in <paramref name="marks"/>, in one transaction: a new mark runs
    /// <paramref name="bump"/>, a repeated one only <paramref name="read"/>; both give one number back.
    /// Null when no level with that id matches <paramref name="levelFilter"/>. The table and SQL texts
    /// are this file's constants; every value travels as a parameter.
    /// </summary>
    private async Task<(bool Added, long Value)?> MarkOncePerDeviceAsync(string marks, string levelFilter, long id, string deviceId, long now,
        string bump, string read, (string Name, object Value)[] bumpArgs, CancellationToken ct)
    {
        (bool, long)? result = null;
        await WriteAsync(async (conn, tx) =>
        {
            await using (var exists = Command(conn, tx, $"SELECT COUNT(*) FROM gallery_levels WHERE id = @id AND {levelFilter}", ("id", id)))
                if (Convert.ToInt64(await exists.ExecuteScalarAsync(ct)) == 0) return;
            int added;
            await using (var cmd = Command(conn, tx, $"""
                INSERT INTO {marks} (level_id, device_id, at) VALUES (@id, @d, @now)
                ON CONFLICT (level_id, device_id) DO NOTHING
                """, ("id", id), ("d", deviceId), ("now", now)))
                added = await cmd.ExecuteNonQueryAsync(ct);
            await using var count = added > 0
                ? Command(conn, tx, bump, [("id", id), .. bumpArgs])
                : Command(conn, tx, read, ("id", id));
            result = (added > 0, Convert.ToInt64(await count.ExecuteScalarAsync(ct)));
        }, ct);
        return result;
    }
}
