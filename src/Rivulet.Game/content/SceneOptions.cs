using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Content.Audio;
using Rivulet.Game.Content.Models;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.UI;

namespace Rivulet.Game.Content;

public sealed class SceneOptions
{
    /// <summary>Build the real sound clips (a third of a second of synthesis); tests may use short silent ones.</summary>
    public bool SynthesizeAudio { get; init; } = true;
    public bool LevelAuthoring { get; init; }
}
