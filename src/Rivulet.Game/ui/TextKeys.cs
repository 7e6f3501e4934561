namespace Rivulet.Game.UI;

/// <summary>The localisation keys the game uses; English.json has a text for each.</summary>
public static class TextKeys
{
    public const string Level = "txt.level";
    public const string Restartlevel = "txt.restartlevel";
    public const string Gotomenu = "txt.gotomenu";
    public const string Skiplevel = "txt.skiplevel";
    public const string Youhave = "txt.youhave";
    public const string Hintsleft = "txt.hintsleft";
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
    public const string Damagedsave = "txt.damagedsave";
    public const string Play = "txt.play";
}
