using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>
/// Keeps the play screen's labels off the board. The board's rectangle on the screen (the water ring,
/// a tank on it, a block held over the far row) is worked out from the camera; the camera is then moved
/// so that rectangle fills the room the buttons leave, and the caption, the move counter and the how-to
/// line are placed around it: stacked above and below in ordinary windows, in a column beside the board
/// in wide ones, whichever leaves the bigger board. The column goes on the side of the menu button,
/// so a mirrored top bar takes it along. Worked out again only when the window's size changes.
/// </summary>
public sealed class PlayLayout : Component
{
    public SceneNode? gameWindow;
    public SceneNode? cameraNode;
    public Vector3 cameraOffset;
    public UiRect? caption, moves, hintCaption, swipe, menuButton;
    /// <summary>The buttons the board must stay clear of, as laid out.</summary>
    public UiRect[] buttons = Array.Empty<UiRect>();

    /// <summary>Half the ring's outer width, the height a tank reaches, and where a held block floats at most.</summary>
    public const float RingHalf = 7f, TankTop = 2.6f, HeldHalf = 5f, HeldTop = 5.1f;
    private const float Margin = 16f;

    public bool SideColumn { get; private set; }
    /// <summary>The board is framed for play now (not on the menus, not in the level editor).</summary>
    public bool Applied => _wasPlaying;
    private int _w = -1, _h = -1;
    private bool _wasPlaying, _swipeShown;
    private UiBox _menuBox;
    private UiRect? _swipeLabel, _swipeIcon;

    private static readonly Vector3[] Corners = BuildCorners();

    private static Vector3[] BuildCorners()
    {
        var list = new List<Vector3>();
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
            {
                list.Add(new Vector3(x * RingHalf, 0, z * RingHalf));
                list.Add(new Vector3(x * RingHalf, TankTop, z * RingHalf));
                list.Add(new Vector3(x * HeldHalf, HeldTop, z * HeldHalf));
            }
        return list.ToArray();
    }

    protected override void OnUpdate()
    {
        // The level editor lays out its own panels around the board at the usual view.
        bool playing = gameWindow is { ActiveInHierarchy: true } && !(Levels.GroundGenerator.HasInstance && Levels.GroundGenerator.Instance.IsLevelGenerator);
        int w = World.Screen.Width, h = World.Screen.Height;
        bool swipeShown = swipe != null && swipe.Node.ActiveSelf;
        var menuBox = menuButton?.Box ?? default;
        // A finished level hides the top bar for its result card: fitted again to the emptier screen the
        // board would jump under the card, so it keeps the view it was played in.
        if (playing && _wasPlaying && LevelFinished()) return;
        // The buttons' boxes come from the UI pass, which may not have run yet when play starts.
        if (playing == _wasPlaying && (!playing || (w == _w && h == _h && swipeShown == _swipeShown && menuBox == _menuBox))) return;
        _wasPlaying = playing;
        _swipeShown = swipeShown;
        _menuBox = menuBox;
        _w = w;
        _h = h;
        if (cameraNode == null) return;
        if (!playing)
        {
            cameraNode.LocalPosition = cameraOffset;
            return;
        }
        Layout(w, h);
    }

    private static bool LevelFinished() =>
        Levels.GameManager.HasInstance && (Levels.GameManager.Instance.IsGameWin || Levels.GameManager.Instance.IsGameOver);

    /// <summary>Screen pixels per reference pixel of the canvas.</summary>
    private static float Scale(int w, int h) => MathF.Min(w / 1280f, h / 720f);

    private void Layout(int w, int h)
    {
        float s = Scale(w, h);
        bool startLeft = menuButton == null || menuButton.Box.Width <= 0 || menuButton.Box.Centre.X < w / 2f;
        // Stacked: the labels above, the buttons in the corners; the board below the labels.
        var stacked = new UiBox(Margin, BottomBand(s) + Margin, w - 2 * Margin, 0);
        float top = h - 152f * s;
        stacked = stacked with { Height = top - stacked.Y };
        // Side: the labels in the column under the menu button; the board between the button rows.
        float startEdge = MathF.Max(ButtonsEdge(w, startLeft), 340f * s) + Margin;
        float endEdge = ButtonsEdge(w, !startLeft) + Margin;
        var side = startLeft
            ? new UiBox(startEdge, Margin, w - startEdge - endEdge, h - 2 * Margin)
            : new UiBox(endEdge, Margin, w - startEdge - endEdge, h - 2 * Margin);
        // Side, under the buttons on the far side: the board may reach that window edge below them.
        float below = ButtonsBottom(w, h, !startLeft) + Margin;
        var under = startLeft
            ? new UiBox(startEdge, Margin, w - startEdge - Margin, h - below - Margin)
            : new UiBox(Margin, Margin, w - startEdge - Margin, h - below - Margin);
        var a = Fit(stacked, w, h);
        var b = Fit(side, w, h);
        var c = Fit(under, w, h);
        if (c.Distance < b.Distance) b = c;
        SideColumn = side.Width > 0 && b.Distance < a.Distance * 0.97f;
        cameraNode!.LocalPosition = SideColumn ? b.Position : a.Position;
        // The labels' anchors are written left to right and a right-to-left layout turns them over:
        // give the side as written, so they land on the menu button's side on the screen.
        PlaceLabels(SideColumn, startLeft != (menuButton?.Mirrored ?? false));
    }

    /// <summary>How far in from the window's side the buttons in the corners on that side reach.</summary>
    private float ButtonsEdge(int w, bool left)
    {
        float edge = 0;
        foreach (var r in buttons)
        {
            if (r == null || !r.Node.ActiveInHierarchy || r.Box.Width <= 0) continue;
            var box = r.Box;
            if (box.Centre.X < w / 2f == left) edge = MathF.Max(edge, left ? box.Right : w - box.X);
        }
        return edge;
    }

    /// <summary>How far down from the top the buttons in the top corner on that side reach.</summary>
    private float ButtonsBottom(int w, int h, bool left)
    {
        float edge = 0;
        foreach (var r in buttons)
        {
            if (r == null || !r.Node.ActiveInHierarchy || r.Box.Width <= 0) continue;
            var box = r.Box;
            if (box.Centre.X < w / 2f == left && box.Centre.Y > h / 2f) edge = MathF.Max(edge, h - box.Y);
        }
        return edge;
    }

    private float BottomBand(float s)
    {
        float band = 0;
        foreach (var r in buttons)
            if (r != null && r.Node.ActiveInHierarchy && r.Box.Width > 0 && r.Box.Centre.Y < _h / 2f) band = MathF.Max(band, r.Box.Top);
        if (swipe != null && swipe.Node.ActiveSelf) band = MathF.Max(band, (28 + 58) * s);
        return band;
    }

    private readonly record struct Fitted(Vector3 Position, float Distance);

    /// <summary>The camera place, along its view line and across it, at which the board fills <paramref name="room"/>.</summary>
    private Fitted Fit(UiBox room, int w, int h)
    {
        var dir = Vector3.Normalize(cameraOffset);
        var rot = cameraNode!.LocalRotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float dist = cameraOffset.Length(), sx = 0, sy = 0;
        if (room.Width <= 1 || room.Height <= 1) return new Fitted(cameraOffset, float.MaxValue);
        float tan = MathF.Tan(Fov * MathF.PI / 360f);
        for (int i = 0; i < 8; i++)
        {
            var pos = dir * dist + right * sx + up * sy;
            var r = Project(pos, rot, w, h);
            float k = MathF.Max(r.Width / room.Width, r.Height / room.Height);
            dist *= k;
            // Pixels to world units at the board's depth, after the zoom.
            float perPixel = dist * 2f * tan / h;
            var d = room.Centre - new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            sx -= d.X * perPixel;
            sy -= d.Y * perPixel;
        }
        return new Fitted(dir * dist + right * sx + up * sy, dist);
    }

    private float Fov => cameraNode?.GetComponent<Camera>()?.FieldOfView ?? 40f;

    /// <summary>The board's rectangle on the screen for a camera at <paramref name="pos"/> in the rig's frame.</summary>
    private UiBox Project(Vector3 pos, Quaternion rot, int w, int h)
    {
        var inv = Quaternion.Inverse(rot);
        float tan = MathF.Tan(Fov * MathF.PI / 360f), aspect = w / (float)h;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in Corners)
        {
            var v = Vector3.Transform(c - pos, inv);
            float depth = MathF.Max(0.01f, -v.Z);
            float px = (v.X / (depth * tan * aspect) + 1) * 0.5f * w, py = (v.Y / (depth * tan) + 1) * 0.5f * h;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px); y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        return new UiBox(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The board's rectangle on the screen now, at a square view (the board looks the same at each).</summary>
    public UiBox BoardRect()
    {
        if (cameraNode == null) return default;
        return Project(cameraNode.LocalPosition, cameraNode.LocalRotation, World.Screen.Width, World.Screen.Height);
    }

    /// <summary>Everything laid out around the board: the labels this places and the buttons it keeps clear of.</summary>
    public IEnumerable<UiRect> Placed()
    {
        foreach (var r in new[] { caption, moves, hintCaption, swipe }) if (r != null) yield return r;
        foreach (var r in buttons) yield return r;
    }

    private void PlaceLabels(bool column, bool startLeft)
    {
        float ax = startLeft ? 0f : 1f, sign = startLeft ? 1f : -1f;
        if (column)
        {
            caption?.At(ax, 1, sign * 26, -116, 300, 66, ax, 1);
            moves?.At(ax, 1, sign * 26, -190, 300, 44, ax, 1);
            hintCaption?.At(ax, 1, sign * 26, -116, 300, 96, ax, 1);
        }
        else
        {
            caption?.At(0.5f, 1, 0, -24, 300, 66, 0.5f, 1);
            moves?.At(0.5f, 1, 0, -98, 300, 44, 0.5f, 1);
            hintCaption?.At(0.5f, 1, 0, -24, 380, 66, 0.5f, 1);
        }
        if (swipe == null) return;
        _swipeLabel ??= swipe.Node.Find("Label")?.GetComponent<UiRect>();
        _swipeIcon ??= swipe.Node.Find("Icon")?.GetComponent<UiRect>();
        if (column)
        {
            // Over the sound switches, in the column.
            swipe.At(ax, 0, sign * 26, 110, 300, 124, ax, 0);
            _swipeLabel?.At(0.5f, 0.5f, 24, 0, 228, 116);
            if (_swipeIcon != null) _swipeIcon.Offset = new Vector2(-120, 0);
        }
        else
        {
            swipe.At(0.5f, 0, 0, 28, 640, 58, 0.5f, 0);
            _swipeLabel?.At(0.5f, 0.5f, 20, 0, 580, 58);
            if (_swipeIcon != null) _swipeIcon.Offset = new Vector2(-285, 0);
        }
    }
}
