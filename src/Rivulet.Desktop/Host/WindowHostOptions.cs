using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Host;

public sealed class WindowHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Rivulet";
    /// <summary>
    /// The size is the default, not one the player asked for: on a monitor too small for it the
    /// window shrinks to fit, keeping its shape.
    /// </summary>
    public bool FitToMonitor { get; init; }
    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    /// <summary>Stop after this much wall time; 0 runs until the window closes.</summary>
    public double Seconds { get; init; }
    /// <summary>Writes the last frame here as PNG (relative paths are from the working directory).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames per second to hold to; 0 is uncapped.</summary>
    public int TargetFps { get; init; }
    public bool VSync { get; init; }
    /// <summary>
    /// Off by default: on a software rasteriser 4x MSAA costs half the frame, and the soft-shaded
    /// low-poly scene shows little aliasing without it.
    /// </summary>
    public bool Msaa { get; init; }
    /// <summary>
    /// Edge smoothing of the 3D scene as one post pass (the cheap stand-in for MSAA). On by default;
    /// the environment variable <c>RIVULET_AA=0</c> turns it off for comparisons.
    /// </summary>
    public bool Antialiasing { get; init; } = true;
    /// <summary>Drives the game instead of the mouse and keyboard (scripted runs, demos).</summary>
    public IInputSource? Input { get; init; }
    /// <summary>Fixed frame time fed to the world instead of the measured one (reproducible scripted runs).</summary>
    public float? FixedDeltaTime { get; init; }
    public RenderSettings? Render { get; init; }
    /// <summary>Filled while the host runs.</summary>
    public FrameStats Stats { get; } = new();
}
