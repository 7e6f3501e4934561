namespace Rivulet.Server;

/// <summary>Limits of the community gallery. Hourly limits are per instance: behind N instances a device gets up to N times as many.</summary>
public sealed class GallerySettings
{
    public int PageSize { get; set; } = 20;
    /// <summary>Reports from this many devices hide a level.</summary>
    public int HideReports { get; set; } = 5;
    /// <summary>A level counts as new for this many hours after it was published.</summary>
    public int NewHours { get; set; } = 48;
    public int MaxTitle { get; set; } = 40;
    public int PublishesPerDevicePerHour { get; set; } = 10;
    public int PublishesPerAddressPerHour { get; set; } = 30;
    /// <summary>Likes and reports together.</summary>
    public int VotesPerDevicePerHour { get; set; } = 120;
    public int VotesPerAddressPerHour { get; set; } = 600;

    public void Check()
    {
        foreach (var (name, v) in new[] { ("PageSize", PageSize), ("HideReports", HideReports), ("MaxTitle", MaxTitle),
                     ("PublishesPerDevicePerHour", PublishesPerDevicePerHour), ("PublishesPerAddressPerHour", PublishesPerAddressPerHour),
                     ("VotesPerDevicePerHour", VotesPerDevicePerHour), ("VotesPerAddressPerHour", VotesPerAddressPerHour) })
            if (v < 1) throw new InvalidOperationException($"Rivulet:Gallery:{name} must be at least 1, not {v}");
        if (PageSize > 100) throw new InvalidOperationException($"Rivulet:Gallery:PageSize must be at most 100, not {PageSize}");
        if (MaxTitle > 200) throw new InvalidOperationException($"Rivulet:Gallery:MaxTitle must be at most 200, not {MaxTitle}");
    }
}
