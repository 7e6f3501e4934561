using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Content.Audio;
using Rivulet.Game.Content.Models;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.UI;

namespace Rivulet.Game.Content;

/// <summary>The clips of the sound manager, built once per process.</summary>
public sealed record SoundClips(AudioClip Music, AudioClip Water, AudioClip Tree, AudioClip Click, AudioClip Error, AudioClip Win, AudioClip Lose, AudioClip Pop, AudioClip Cheer)
{
    public static readonly Lazy<SoundClips> Real = new(() => new SoundClips(
        SoundLibrary.MusicLoop(), SoundLibrary.WaterLoop(), SoundLibrary.TreeChime(), SoundLibrary.Click(),
        SoundLibrary.ErrorBuzz(), SoundLibrary.WinJingle(), SoundLibrary.LosePhrase(), SoundLibrary.Pop(), SoundLibrary.Cheer()));

    private static Task? s_building;

    /// <summary>Starts the synthesis on a worker (once per process); <see cref="Real"/> is ready when it ends.</summary>
    public static void BuildInBackground()
    {
        lock (Real) s_building ??= Task.Run(() => Real.Value);
    }

    /// <summary>Silent clips of the real lengths' order, for tests that do not listen.</summary>
    public static readonly Lazy<SoundClips> Silent = new(() =>
    {
        AudioClip Quiet(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);
        return new SoundClips(Quiet("music", 21f), Quiet("water", 6f), Quiet("tree", 1.2f), Quiet("click", 0.08f),
            Quiet("error", 0.3f), Quiet("win", 2f), Quiet("lose", 1.5f), Quiet("pop", 0.2f), Quiet("cheer", 1f));
    });
}
