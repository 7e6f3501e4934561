using Rivulet.Engine;

namespace Rivulet.Game.Core;

/// <summary>
/// Which texts of the resource folder "Levels" are levels, and how many there are: the loader, the
/// save and the bundle count them by this one rule.
/// </summary>
public static class LevelPack
{
    /// <summary>
    /// The number of playable level texts. Only plain decimal names are levels; anything else in the
    /// folder is skipped with a warning instead of breaking the level list.
    /// </summary>
    public static int Count
    {
        get
        {
            var world = World.Current;
            int count = 0;
            foreach (var name in world.Resources.NamesIn("Levels"))
            {
                if (IsLevelName(name)) count++;
                else world.Log.WarningOnce($"level-name:{name}", $"'{name}' in the level folder is not a level number; it is skipped");
            }
            return count;
        }
    }

    /// <summary>Plain decimal numbers of at least 1, without leading zeros: "0" and "007" are not level names.</summary>
    public static bool IsLevelName(string name) =>
        name.Length > 0 && name[0] != '0' && name.All(char.IsAsciiDigit)
        && int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1;
}
