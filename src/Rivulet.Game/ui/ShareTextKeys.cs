/*
 * Names the localisation keys for level codes and the community gallery, with an array that lists
 * them for code that needs the whole set. Each string also stands in TextKeys under the same name,
 * so a key added or altered here has to be matched there.
 */
namespace Rivulet.Game.UI;

/// <summary>Localisation keys of level codes and the community gallery.</summary>
public static class ShareTextKeys
{
    public const string PlayCode = "txt.playcode";
    public const string CodeEmpty = "txt.codeempty";
    public const string CodeDamaged = "txt.codedamaged";
    public const string CodeVersion = "txt.codeversion";
    public const string CodeUnsolvable = "txt.codeunsolvable";
    public const string SharedLevel = "txt.sharedlevel";
    public const string Community = "txt.community";
    public const string CommunityOffline = "txt.communityoffline";
    public const string CommunityEmpty = "txt.communityempty";
    public const string Newest = "txt.newest";
    public const string MostLiked = "txt.mostliked";
    public const string Like = "txt.like";
    public const string Likes = "txt.likes";
    public const string New = "txt.new";
    public const string More = "txt.more";

    /// <summary>
    /// Filled by hand: a constant left out still compiles but is missed by code that walks this
    /// array.
    /// </summary>
    public static readonly string[] All =
    {
        PlayCode, CodeEmpty, CodeDamaged, CodeVersion, CodeUnsolvable, SharedLevel,
        Community, CommunityOffline, CommunityEmpty, Newest, MostLiked, Like, Likes, New, More,
    };
}
