using System.Numerics;

namespace Rivulet.Engine;

/// <summary>The input of the current frame, filled by the world's input source at the frame's start.</summary>
public sealed class InputState
{
    /// <summary>Pixels of pointer motion per unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public const float PixelsPerAxisUnit = 10f;

    public bool PointerDown { get; set; }
    public bool PointerUp { get; set; }
    public bool PointerHeld { get; set; }
    /// <summary>Pixels from the bottom-left corner, y up.</summary>
    public Vector2 PointerPosition { get; set; }
    public Vector2 PointerDelta { get; set; }
    public int TouchCount { get; set; }
    public bool BackPressed { get; set; }
    /// <summary>Set by the UI layer when the pointer is over a UI element, so the scene gets no press.</summary>
    public bool PointerOverUi { get; set; }
    public bool ToggleFullscreenPressed { get; set; }
    /// <summary>The turn key (R) went down this frame; the level editor turns the selected tile's object.</summary>
    public bool TurnPressed { get; set; }
    /// <summary>Mouse wheel notches this frame; positive turns away from the player.</summary>
    public float ScrollWheel { get; set; }
    /// <summary>-1 when a left key (arrow, Page Up) went down this frame, +1 for a right one, else 0.</summary>
    public int StepKey { get; set; }
    /// <summary>Any key went down this frame.</summary>
    public bool AnyKeyPressed { get; set; }
    /// <summary>Keys pressed this frame; <see cref="GameKey.Ctrl"/> and <see cref="GameKey.Shift"/> mean held with them.</summary>
    public KeySet Keys;

    public bool KeyPressed(GameKey key) => Keys.Has(key);

    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X / PixelsPerAxisUnit,
        "Mouse Y" => PointerDelta.Y / PixelsPerAxisUnit,
        _ => 0f,
    };

    /// <summary>Moves the pointer, keeping the delta for the axes.</summary>
    public void MovePointer(Vector2 to)
    {
        PointerDelta += to - PointerPosition;
        PointerPosition = to;
    }

    internal void ClearEdges()
    {
        PointerDown = false;
        PointerUp = false;
        BackPressed = false;
        ToggleFullscreenPressed = false;
        TurnPressed = false;
        ScrollWheel = 0f;
        StepKey = 0;
        AnyKeyPressed = false;
        Keys.Clear();
        PointerDelta = Vector2.Zero;
    }
}

/// <summary>Fills the frame's input. The live source reads the device; the scripted one plays commands.</summary>
public interface IInputSource
{
    void Poll(InputState state, float deltaTime, World world);
}

public sealed class NullInput : IInputSource
{
    public void Poll(InputState state, float deltaTime, World world)
    {
        state.ClearEdges();
        state.PointerHeld = false;
        state.TouchCount = 0;
    }
}

/// <summary>Components on a collider's node that want presses and drags landing on that collider.</summary>
public interface IPointerHandler
{
    void OnPointerPress();
    /// <summary>Every frame while the press that began on this collider is held.</summary>
    void OnPointerDrag();
    void OnPointerRelease();
}
