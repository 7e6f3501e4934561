using Rivulet.Desktop.Host;
using Rivulet.Engine;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>
/// The window's median frame with and without the UI, in one run: level 5 in a real window,
/// switching every 60 frames (so changes in the machine's load fall on both alike) between no UI at all and the top bar with the restart question
/// open. `dotnet run -c Release --project bench/Rivulet.Benchmarks -- window-ui [frames]` under Xvfb.
/// </summary>
public static class WindowUiFrames
{
    private const int Phase = 60;
    // Frames left out after each switch: the popup opens over 0.2 s and its labels break their lines anew.
    private const int Settle = 20;

    public static void Run(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-window-ui-" + Guid.NewGuid().ToString("N"));
        var options = new WindowHostOptions { Frames = frames, FixedDeltaTime = GameSession.HeadlessFrame };
        GameSession? session = null;
        var shown = new List<bool>();
        long allocatedWith = 0, allocatedWithout = 0;
        int framesWith = 0, framesWithout = 0;
        long before = 0;
        WindowHost.Run(options, () =>
        {
            session = GameSession.Start(new SessionOptions { DataDirectory = dir, Seed = 5 });
            session.LoadLevel(5);
            return session.World;
        }, world =>
        {
            int frame = shown.Count;
            bool ui = frame / Phase % 2 == 1;
            shown.Add(ui);
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (frame % Phase >= Settle && frame >= Phase)
            {
                if (ui) { allocatedWith += now - before; framesWith++; }
                else { allocatedWithout += now - before; framesWithout++; }
            }
            before = now;
            // Set the next frame's look.
            bool next = (frame + 1) / Phase % 2 == 1;
            var ui0 = session!.Scene.UI;
            var canvas = ui0.GetComponent<UiCanvas>()!;
            if (next != canvas.Enabled)
            {
                canvas.Enabled = next;
                var popups = Rivulet.Game.UI.PopupManager.Instance;
                if (next) ui0.OnRestartLevel_Click();
                else
                {
                    popups.OnCloseConfirmation();
                    popups.CloseConfirmation();
                    popups.DisableCanvas();
                    Rivulet.Game.Levels.GameManager.Instance.isGamePaused = false;
                }
            }
        });
        var times = options.Stats.FrameTimesMs;
        double Median(bool ui)
        {
            var xs = Enumerable.Range(0, Math.Min(times.Count, shown.Count))
                .Where(i => i >= Phase && shown[i] == ui && i % Phase >= Settle).Select(i => times[i]).OrderBy(x => x).ToList();
            return xs.Count == 0 ? 0 : xs[xs.Count / 2];
        }
        Console.WriteLine($"frames {times.Count}: median without UI {Median(false):0.00} ms, with top bar + popup {Median(true):0.00} ms");
        Console.WriteLine($"allocated in steady frames: without UI {allocatedWithout / Math.Max(1, framesWithout)} B a frame, with {allocatedWith / Math.Max(1, framesWith)} B a frame");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
