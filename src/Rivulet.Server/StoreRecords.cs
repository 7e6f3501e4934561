/*
 * Immutable records that carry data between the endpoints, the store and the status page.
 */
namespace Rivulet.Server;

// The rows the store reads and writes.
public sealed record DeviceRow(string DeviceId, string DeviceType, string DeviceName, int HighestLevel, string FirebaseToken,
    long FirstSeen, long LastSeen, long HintUsed, long SkipLevel, long ContinueUsed, long Uploads);

/// <summary>
/// Carries no device id, so the open status page has none to show; At is in Unix milliseconds.
/// </summary>
public sealed record UploadRow(long At, string DeviceType, string DeviceName, int HighestLevel, int HintUsed, int SkipLevel, int ContinueUsed);

public sealed record Totals(long Devices, long Uploads, long HintUsed, long SkipLevel, long ContinueUsed);

/// <summary>
/// Made by UploadForm.Parse, which has already checked lengths and ranges.
/// </summary>
public sealed record Upload(string DeviceId, string DeviceType, string DeviceName, int HighestLevel, int HintUsed, int SkipLevel,
    int ContinueUsed, string FirebaseToken);

public sealed record PushRow(long Id, string From, string Body);
