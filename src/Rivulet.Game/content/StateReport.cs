using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Water;

namespace Rivulet.Game.Content;

/// <summary>A JSON summary of the game's state that tools and tests outside the game read.</summary>
public static class StateReport
{
    public static JsonObject Build(GameSession session)
    {
        session.Enter();
        var world = session.World;
        var scene = session.Scene;
        var gm = scene.GameManager;
        var loader = scene.Loader;
        var ui = scene.UI;
        string screen = ScreenName(session);
        // The move counter shows par once the search is in; waiting for it first makes the texts the
        // same on every run, however fast the frames went.
        Rivulet.Game.Blocks.MoveHistory.Instance.WaitForPar();
        var (popups, buttons, texts) = UiSummary(world);

        var tanks = new JsonArray();
        foreach (var t in Live<WaterSource>(loader.waterTankParent))
            tanks.Add((JsonNode)new JsonObject { ["id"] = t.Node.Name, ["position"] = Vec(t.Node.Position), ["tile"] = TileOf(t.Node.Position) });
        var trees = new JsonArray();
        foreach (var t in Live<TreeController>(loader.treeParent))
            trees.Add((JsonNode)new JsonObject { ["id"] = t.Node.Name, ["position"] = Vec(t.Node.Position), ["tile"] = TileOf(t.Node.Position), ["watered"] = t.IsActivated, ["growth"] = Num(t.progress, 3) });
        var blocks = new JsonArray();
        foreach (var b in Live<Block>(loader.blockParent))
        {
            var caster = b.GetComponent<RayCaster>();
            blocks.Add((JsonNode)new JsonObject
            {
                ["id"] = b.Node.Name,
                ["genre"] = b.genre.ToString(),
                ["position"] = Vec(b.Node.Position),
                ["tile"] = TileOf(b.Node.Position),
                ["target"] = Vec(b.targetPosition),
                ["static"] = b.IsStaticBlock,
                ["locked"] = b.IsLocked,
                ["held"] = b.isInControl,
                ["wet"] = caster?.isOn ?? false,
                ["rotation"] = Yaw(b.Node),
                ["open"] = OpenSides(b),
            });
        }

        var stars = new JsonArray();
        int hints = 0;
        try
        {
            // One read of the file: a save of thousands of levels would otherwise be decrypted per level.
            var (saved, savedHints) = PlayerData.ReadSummary();
            foreach (var star in saved) stars.Add((JsonNode)star);
            hints = savedHints;
        }
        catch (Exception e)
        {
            world.Log.Error($"cannot read the save file for the state summary: {e.Message}");
        }

        var history = Rivulet.Game.Blocks.MoveHistory.Instance;
        Rivulet.Game.Progress.BestResult? best = null;
        try { best = history.StoredBest(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Error($"cannot read the best moves for the state summary: {e.Message}"); }

        var warnings = new JsonArray();
        foreach (var w in world.Log.Warnings) warnings.Add((JsonNode)w);
        var errors = new JsonArray();
        foreach (var e in world.Log.Errors) errors.Add((JsonNode)e);

        return new JsonObject
        {
            ["screen"] = screen,
            ["level"] = loader.level?.levelNumber ?? 0,
            ["time"] = Num(world.Time.TimeExact, 4),
            ["frames"] = world.Time.FrameCount - session.StartFrame,
            ["language"] = Rivulet.Game.UI.Localization.CurrentLanguage,
            ["popups"] = popups,
            ["buttons"] = buttons,
            ["texts"] = texts,
            ["layout"] = Layout(world),
            ["flags"] = new JsonObject
            {
                ["isGamePaused"] = gm.isGamePaused,
                ["InHintMode"] = gm.InHintMode,
                ["IsGameOver"] = gm.IsGameOver,
                ["IsGameWin"] = gm.IsGameWin,
            },
            ["star"] = gm.star,
            ["moves"] = history.Moves,
            ["par"] = history.WaitForPar() is var par and >= 0 ? par : null,
            ["best"] = best?.Best,
            ["cursor"] = Rivulet.Game.Blocks.KeyboardPlay.Instance.CursorIndex + 1,
            ["daily"] = DailyPuzzle.Instance.IsPlaying ? DailyPuzzle.Instance.Date : null,
            ["code"] = SharedLevel.Instance.IsPlaying ? SharedLevel.Instance.Code : null,
            ["focus"] = Rivulet.Game.UI.MenuFocus.HasInstance && Rivulet.Game.UI.MenuFocus.Instance.Focused is { } focused ? focused.Node.Name : null,
            ["turn"] = BoardTurn(),
            ["tanks"] = tanks,
            ["trees"] = trees,
            ["blocks"] = blocks,
            ["save"] = new JsonObject { ["stars"] = stars, ["hints"] = hints, ["unsaved"] = PlayerData.HasUnsavedProgress },
            ["log"] = new JsonObject { ["warnings"] = warnings, ["errors"] = errors },
        };
    }

    /// <summary>"game" or "hint" in play; otherwise the topmost showing screen's <see cref="Rivulet.Game.UI.ScreenTag"/> ("home" for a bare menu root).</summary>
    public static string ScreenName(GameSession session)
    {
        var ui = session.Scene.UI;
        if (ui.gameWindow is { ActiveInHierarchy: true }) return session.Scene.GameManager.InHintMode ? "hint" : "game";
        var world = session.World;
        world.Ui.Layout();
        string? tagged = null;
        foreach (var r in world.Ui.Elements)
            if (r.GetComponent<Rivulet.Game.UI.ScreenTag>() is { IsActiveAndEnabled: true } tag) tagged = tag.screenName;
        if (tagged != null) return tagged;
        return ui.mainMenuUI is { ActiveInHierarchy: true } ? "home" : "opening";
    }

    /// <summary>What the UI shows: popups (topmost last), the controls a click can reach, and the visible labels' texts.</summary>
    public static (JsonArray Popups, JsonArray Buttons, JsonArray Texts) UiSummary(World world)
    {
        world.Ui.Layout();
        var popups = new JsonArray();
        var buttons = new JsonArray();
        var texts = new JsonArray();
        foreach (var r in world.Ui.Elements)
        {
            if (r.GetComponent<Rivulet.Game.UI.PopupTag>() is { IsActiveAndEnabled: true } tag)
                popups.Add((JsonNode)new JsonObject { ["name"] = tag.popupName, ["text"] = tag.message?.PlainText ?? "" });
            if (r.Selectable is { IsActiveAndEnabled: true } sel && world.Ui.Reachable(r))
                buttons.Add((JsonNode)new JsonObject { ["name"] = r.Node.Name, ["interactable"] = sel.Interactable });
            if (r.Label is { IsActiveAndEnabled: true } label && label.PlainText.Length > 0) texts.Add((JsonNode)label.PlainText);
        }
        return (popups, buttons, texts);
    }

    public static string ToJson(GameSession session) => Build(session).ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>The play screen's board rectangle and the boxes of what is laid out around it, in pixels (y up).</summary>
    private static JsonObject? Layout(World world)
    {
        var layout = world.FindObjectOfType<Rivulet.Game.UI.PlayLayout>();
        if (layout == null || !layout.Applied) return null;
        static JsonArray Box(UiBox b) => new(Num(b.X, 1), Num(b.Y, 1), Num(b.Width, 1), Num(b.Height, 1));
        var items = new JsonArray();
        foreach (var r in layout.Placed())
            if (r.Visible) items.Add((JsonNode)new JsonObject { ["name"] = r.Node.Name, ["box"] = Box(r.Box) });
        return new JsonObject
        {
            ["window"] = new JsonArray(world.Screen.Width, world.Screen.Height),
            ["board"] = Box(layout.BoardRect()),
            ["column"] = layout.SideColumn,
            ["around"] = items,
        };
    }

    private static IEnumerable<T> Live<T>(SceneNode? parent) where T : Component =>
        parent == null ? Array.Empty<T>() : parent.GetComponentsInChildren<T>().Where(c => !c.Node.IsDestroyPending);

    /// <summary>The board tile (1..25) under a position, or null off the board (the water ring, mid-air between tiles).</summary>
    public static int? TileOf(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return null;
        double c = (p.X + 4) / 2, r = (4 - p.Z) / 2;
        int ci = (int)Math.Round(c), ri = (int)Math.Round(r);
        if (Math.Abs(c - ci) > 0.25 || Math.Abs(r - ri) > 0.25) return null;
        var tile = new Tile(ci, ri);
        return tile.OnBoard ? tile.Index + 1 : null;
    }

    /// <summary>The block's turn about y in whole degrees 0..359.</summary>
    private static int Yaw(SceneNode node)
    {
        double y = node.EulerAngles.Y;
        return double.IsFinite(y) ? (int)Math.Round(((y % 360) + 360) % 360) % 360 : 0;
    }

    private static readonly (Dir Dir, string Name)[] s_dirs = [(Dir.N, "N"), (Dir.E, "E"), (Dir.S, "S"), (Dir.W, "W")];

    /// <summary>The board sides (N is -z, E is +x) where the block's channel opens as it stands now.</summary>
    private static JsonArray OpenSides(Block b)
    {
        var open = new JsonArray();
        int rotation = (int)(Math.Round(Yaw(b.Node) / 90.0) * 90) % 360;
        foreach (var (dir, name) in s_dirs)
            if (BoardModel.Accepts(b.genre, rotation, dir)) open.Add((JsonNode)name);
        return open;
    }

    /// <summary>How far the board is turned, in whole degrees 0..359.</summary>
    private static JsonNode? BoardTurn()
    {
        if (!Rivulet.Game.Blocks.CameraRotator.HasInstance || Rivulet.Game.Blocks.CameraRotator.Instance.Ground is not { } rig) return null;
        double y = rig.LocalEulerAngles.Y;
        return double.IsFinite(y) ? (int)Math.Round(((y % 360) + 360) % 360) % 360 : null;
    }

    private static JsonArray Vec(Vector3 v) => new(Num(v.X, 4), Num(v.Y, 4), Num(v.Z, 4));

    // JSON has no infinity or NaN: a position blown up by a bad level text is written as null.
    private static JsonNode? Num(double v, int digits) => double.IsFinite(v) ? JsonValue.Create(Math.Round(v, digits)) : null;
}
