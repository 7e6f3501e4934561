namespace Rivulet.Game.Levels;

/// <summary>The counts one upload carried, so its reply takes back exactly those.</summary>
public readonly record struct UploadCounts(int Hint_used, int Skip_level, int Continue_used);
