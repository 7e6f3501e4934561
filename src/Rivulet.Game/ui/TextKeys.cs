/*
 * Holds the localisation keys as constants, which UI code passes to Localization.Get or hands to a
 * popup along with its message. The later two groups repeat PlayTextKeys and ShareTextKeys name
 * for name, but nothing ties the copies together, so an addition to one belongs in the other as
 * well. Unlike those two classes, this one has no array of its keys.
 */
namespace Rivulet.Game.UI;

/// <summary>
/// Every localisation key the game names; English.json has a text for each. The key strings are
/// read by the language files and outside tools: add keys, never change one.
/// </summary>
public static class TextKeys
{
    /// <summary>
    /// UIManager.SetLevelText puts a space and the number after this text, so level 7 reads as the
    /// text, then " 7".
    /// </summary>
    public const string Level = "txt.level";
    /// <summary>
    /// Restartlevel, Gotomenu and Skiplevel go to the confirmation popup as its key, beside an
    /// English message.
    /// </summary>
    public const string Restartlevel = "txt.restartlevel";
    public const string Gotomenu = "txt.gotomenu";
    public const string Skiplevel = "txt.skiplevel";
    /// <summary>
    /// Youhave and Hintsleft are the two halves of one sentence: UIManager.HintCount sets the
    /// coloured number between them, so a translation has to read well around it.
    /// </summary>
    public const string Youhave = "txt.youhave";
    public const string Hintsleft = "txt.hintsleft";
    /// <summary>
    /// UIManager.HintMessage ends with this offer while hints remain, and with Watchvideoforhint at
    /// zero.
    /// </summary>
    public const string Usehint = "txt.usehint";
    public const string Watchvideoforhint = "txt.watchvideoforhint";
    public const string Paused = "txt.paused";
    public const string Continue = "txt.continue";
    public const string Restart = "txt.restart";
    public const string Exit = "txt.exit";
    public const string Sound = "txt.sound";
    public const string Music = "txt.music";
    public const string Yes = "txt.yes";
    public const string No = "txt.no";
    public const string Ok = "txt.ok";
    public const string Welldone = "txt.welldone";
    public const string Outoftime = "txt.outoftime";
    public const string Replay = "txt.replay";
    public const string Next = "txt.next";
    public const string Menu = "txt.menu";
    public const string Retry = "txt.retry";
    public const string Continuevideo = "txt.continuevideo";
    public const string Home = "txt.home";
    public const string Hintmode = "txt.hintmode";
    public const string Swipe = "txt.swipe";
    public const string Rateus = "txt.rateus";
    public const string Ratenow = "txt.ratenow";
    public const string Later = "txt.later";
    public const string Update = "txt.update";
    public const string Updaterequired = "txt.updaterequired";
    public const string Updatenow = "txt.updatenow";
    public const string Loading = "txt.loading";
    public const string Video = "txt.video";
    public const string Videoends = "txt.videoends";
    /// <summary>
    /// The text should carry the mark {0}, which PopupManager.TellDamagedSave replaces with the
    /// kept file's name. Without the mark the message still shows, but names no file.
    /// </summary>
    public const string Damagedsave = "txt.damagedsave";
    public const string Play = "txt.play";

    // The move counter, the looks, the day's puzzle and the statistics.
    public const string Moves = "txt.moves";
    /// <summary>
    /// The keys from Moves to NoneYet are the ones PlayTextKeys lists in its array.
    /// </summary>
    public const string Par = "txt.par";
    public const string Best = "txt.best";
    public const string Undo = "txt.undo";
    public const string Redo = "txt.redo";
    public const string Options = "txt.options";
    public const string ColorBlind = "txt.colorblind";
    public const string HighContrast = "txt.highcontrast";
    public const string ReducedMotion = "txt.reducedmotion";
    public const string SnapTurns = "txt.snapturns";
    public const string On = "txt.on";
    public const string Off = "txt.off";
    public const string Daily = "txt.daily";
    public const string DailyFailed = "txt.dailyfailed";
    public const string Stats = "txt.stats";
    public const string LevelsWon = "txt.levelswon";
    public const string AtPar = "txt.atpar";
    public const string TotalMoves = "txt.totalmoves";
    public const string DailiesSolved = "txt.dailiessolved";
    public const string Done = "txt.done";
    public const string NoneYet = "txt.noneyet";

    // Level codes and the community gallery.
    public const string PlayCode = "txt.playcode";
    /// <summary>
    /// The keys from PlayCode to More are the ones ShareTextKeys lists in its array.
    /// </summary>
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
}
