using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Game.UI;

/// <summary>Short sounds of the screens.</summary>
public enum Sounds
{
    touchSound = 0,
    winAudio = 1,
    loseAudio = 2,
    errorSound = 3,
    popupSound = 4,
}
