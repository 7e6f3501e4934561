using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.UI;
using Rivulet.Game.Water;

namespace Rivulet.Game.Levels;

/// <summary>
/// Authoring mode. The board in the scene is the document: tiles show their numbers, every block (static ones
/// too) can be dragged, and the operations here place catalogue objects on tiles, turn and delete them, set
/// the level's time, check the layout on the board model, test-play it from a scattered start and save it as
/// a level text with the layout as it stands as the solved positions.
/// </summary>
public sealed class LevelEditor : Component
{
    public int levelNumber = 1;
    public int levelTime = 60;

    /// <summary>Set while the level is being test-played; wins then save no stars.</summary>
    public bool IsTestPlaying { get; private set; }

    /// <summary>The last result of <see cref="Check"/>, for the editor's panel.</summary>
    public LevelReport? lastCheck;

    /// <summary>Where Save writes; null: the folder "EditorLevels" in the data directory.</summary>
    public string? saveFolder;

    /// <summary>The tile the palette and the tools act on, chosen by a click on the board; -1 for none.</summary>
    public int selectedTile = -1;

    /// <summary>Shown on the selected tile.</summary>
    public SceneNode? selectionMarker;

    /// <summary>Whether the palette places static blocks (scenery) or movable ones.</summary>
    public bool placeStatic;

    public string status = "Click a tile, then pick from the palette. Drag blocks to move them.";

    /// <summary>Opened from the home screen's editor button: its tools carry a way back there.</summary>
    public bool fromHome;

    /// <summary>The editor's own screen (see EditorPanel), shown while the editor is open.</summary>
    public SceneNode? panel;

    private UiLabel? _status, _time, _number;
    private SceneNode? _palette, _tools, _back;

    /// <summary>The object catalogue the palette offers; the scene sets it, else the game manager's.</summary>
    public ObjectContainer? catalogue;

    private ObjectContainer? Catalogue => catalogue ?? GameManager.Instance.objectContainer;

    public string SaveFolder => saveFolder ?? Path.Combine(World.Platform.DataDirectory, "EditorLevels");

    private static LevelLoader Loader => LevelLoader.Instance;
    private static GroundGenerator Ground => GroundGenerator.Instance;

    /// <summary>Whether a test-play of the editor is running in this world.</summary>
    public static bool TestPlaying(World world) => world.FindObjectsOfType<LevelEditor>().Any(e => e.IsTestPlaying);

    /// <summary>Every id of the catalogue, tanks, trees and blocks, in catalogue order: the palette.</summary>
    public IReadOnlyList<(string Id, ObjectType Type)> Palette() =>
        (Catalogue?.Objects ?? [])
            .Where(p => p.Object != null)
            .Select(p => (p.Object_id, p.Object_type)).Distinct().ToList();

    /// <summary>Connects the editor's screen (see EditorPanel): the labels it keeps up to date and what a test-play hides.</summary>
    public void Bind(UiLabel status, UiLabel time, UiLabel number, SceneNode palette, SceneNode tools, SceneNode back)
    {
        (_status, _time, _number, _palette, _tools, _back) = (status, time, number, palette, tools, back);
        Refresh();
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (!IsTestPlaying)
        {
            if (input.PointerDown && TileUnderPointer() is int tile)
            {
                selectedTile = tile;
                status = $"Tile {tile + 1} selected";
                if (selectionMarker != null)
                {
                    selectionMarker.Position = TilePosition(tile) + new Vector3(0, 0.04f, 0);
                    selectionMarker.SetActive(true);
                }
            }
            if (input.TurnPressed) TurnSelected();
        }
        if (_publishing is { IsDone: true } done)
        {
            _publishing = null;
            status = PublishedText(done.Result!);
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_status != null && _status.Text != status) _status.Text = status;
        if (_time != null) SetText(_time, $"Time {levelTime} s");
        if (_number != null) SetText(_number, $"Level {levelNumber}");
        _palette?.SetActive(!IsTestPlaying);
        _tools?.SetActive(!IsTestPlaying);
        _back?.SetActive(IsTestPlaying);
        if (IsTestPlaying) selectionMarker?.SetActive(false);
    }

    private static void SetText(UiLabel label, string text)
    {
        if (label.Text != text) label.Text = text;
    }

    /// <summary>The ground tile under the pointer, or under the block the pointer is on; null off the board.</summary>
    private int? TileUnderPointer()
    {
        var cam = World.MainCamera;
        if (cam == null || !World.Physics.Raycast(cam.ScreenPointToRay(World.Input.PointerPosition), out var hit, float.PositiveInfinity,
                Layers.DefaultMask & ~Layers.Mask(GameLayers.Tree)))
            return null;
        var p = hit.Node.Position;
        for (var n = hit.Node; n != null; n = n.Parent)
            if (n.GetComponent<Block>() != null) { p = n.Position; break; }
        var tile = Tile.FromWorld(MathF.Round(p.X), MathF.Round(p.Z));
        return tile?.Index;
    }

    public void PlaceOnSelected(string id)
    {
        if (selectedTile < 0) { status = "Click a tile first"; return; }
        status = Place(id, selectedTile, placeStatic) != null
            ? $"{id} placed on tile {selectedTile + 1}"
            : $"{id} does not fit on tile {selectedTile + 1}";
    }

    public void TurnSelected()
    {
        if (selectedTile < 0) { status = "Click a tile first"; return; }
        status = Turn(selectedTile) ? $"Turned on tile {selectedTile + 1}" : $"Nothing to turn on tile {selectedTile + 1}";
    }

    public void DeleteSelected()
    {
        if (selectedTile < 0) { status = "Click a tile first"; return; }
        status = Delete(selectedTile) ? $"Deleted from tile {selectedTile + 1}" : $"Nothing on tile {selectedTile + 1}";
    }

    public void CheckAndTell()
    {
        var r = Check();
        status = r.Proven
            ? $"Solvable in {Count(r.LeastDrags, "drag")} ({r.Movable} movable, {Count(r.Decoys, "decoy")})"
            : "Not ready: " + string.Join("; ", r.Problems.Take(2));
    }

    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";

    /// <summary>The layout as a level code, or null with the reason in <paramref name="problem"/>.</summary>
    public string? ShareCode(out string problem)
    {
        problem = "";
        BoardModel model;
        try { model = BoardModel.Parse(LevelText()); }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
        model = new BoardModel(LevelCode.PlayNumber, model.LevelTime, model.Tanks, model.Trees, model.Blocks);
        // A code nobody can win is not worth handing out: the same proof the player's game runs on it.
        var problems = LevelCode.Prove(model, out _);
        if (problems.Count > 0) { problem = problems[0]; return null; }
        try { return LevelCode.Encode(model); }
        catch (ArgumentException e) { problem = e.Message; return null; }
    }

    /// <summary>Copies the layout's code to the clipboard and shows it in the status line.</summary>
    public void ShareAndTell()
    {
        var code = ShareCode(out var problem);
        if (code == null) { status = "Not shared: " + problem; return; }
        World.Platform.Clipboard.SetText(code);
        World.Log.Info($"editor: level code {code}");
        status = "Code copied: " + code;
    }

    private Services.WebRequest? _publishing;

    /// <summary>The title a published layout is listed under; empty: "Level N".</summary>
    public string publishTitle = "";

    /// <summary>Sends the layout's code to the community gallery of the web API; the status line tells how it went.</summary>
    public void PublishAndTell()
    {
        if (_publishing != null) return;
        var code = ShareCode(out var problem);
        if (code == null) { status = "Not published: " + problem; return; }
        var baseUrl = (Services.APIManager.Instance?.endPointUrl ?? "").TrimEnd('/');
        if (baseUrl.Length == 0) { status = "Not published: no web API address is set (--api-url)"; return; }
        var title = publishTitle.Trim().Length > 0 ? publishTitle.Trim() : $"Level {levelNumber}";
        var form = new FormUrlEncodedContent([
            new KeyValuePair<string, string>("Device_id", World.Platform.DeviceId),
            new KeyValuePair<string, string>("code", code),
            new KeyValuePair<string, string>("title", title),
        ]);
        _publishing = Services.WebTransfer.Send(World, new HttpRequestMessage(HttpMethod.Post, baseUrl + "/gallery/publish") { Content = form }, 64 * 1024);
        status = "Publishing...";
    }

    private string PublishedText(Services.WebResult result)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(result.Body);
            var root = doc.RootElement;
            if (result.Ok) return $"Published as #{root.GetProperty("id").GetInt64()}, par {root.GetProperty("par").GetInt32()}";
            if (root.TryGetProperty("error", out var error)) return "Not published: " + Services.WebTransfer.Printable(error.GetString());
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException) { }
        World.Log.Warning($"editor: publishing failed: {result.Error}");
        return "Not published: " + Services.WebTransfer.Printable(result.Error);
    }

    public void SaveAndTell()
    {
        try { status = "Saved " + Save(SaveFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            World.Log.Warning("editor: " + e.Message);
            status = "Not saved: " + e.Message;
        }
    }

    /// <summary>Turns authoring mode on and shows <paramref name="level"/> (or an empty board) at its solved layout.</summary>
    public void Open(Level? level = null)
    {
        Ground.IsLevelGenerator = true;
        IsTestPlaying = false;
        Enabled = true;
        panel?.SetActive(true);
        var doc = level ?? new Level { levelNumber = levelNumber, levelTime = levelTime, startPoint = [], endPoint = [], blocks = [] };
        if (level != null) (levelNumber, levelTime) = (level.levelNumber, level.levelTime);
        Show(doc);
    }

    private void Show(Level doc)
    {
        Ground.GenerateGround();
        var ui = UIManager.Instance;
        ui.mainMenuUI?.SetActive(false);
        ui.gameWindow?.SetActive(true);
        // The play bar (level name, menu, hint, skip) belongs to a level being played; a test-play brings it back.
        ui.gameTopPanel?.SetActive(false);
        // So do the hint mode's bar and the drag hint; the home screen's display island is no part of the board.
        ui.gameTopHintPanel?.SetActive(false);
        ui.swipeButton?.SetActive(false);
        HideHomeIsland();
        var gm = GameManager.Instance;
        gm.ResumeAll();
        gm.IsGameOver = gm.IsGameWin = gm.InHintMode = false;
        Loader.level = doc;
        Loader.ClearAllObjects();
        Loader.GenerateWaterPoint();
        Loader.GenerateTreePoint();
        foreach (var e in doc.blocks) CreateBlock(e.Id, e.objectPosition, e.objectRotation, e.isStatic);
    }

    /// <summary>Back to the home screen: the board drops its numbers, the editor its screen and its clicks.</summary>
    public void Leave()
    {
        Loader.DestroyLevel();
        IsTestPlaying = false;
        Ground.IsLevelGenerator = false;
        Ground.GenerateGround();
        selectedTile = -1;
        selectionMarker?.SetActive(false);
        panel?.SetActive(false);
        Enabled = false;
        var ui = UIManager.Instance;
        ui.gameWindow?.SetActive(false);
        ui.mainMenuUI?.SetActive(true);
    }

    /// <summary>
    /// Puts a catalogue object on a tile: a block (static or movable) or a tree on the tile, a tank on the water
    /// ring beside an edge tile, facing in (<paramref name="side"/> picks the ring side of a corner tile).
    /// Refused (null) for an unknown id, a tile that is taken, or a tank beside no free ring spot.
    /// </summary>
    public SceneNode? Place(string id, int tile, bool isStatic = false, Dir? side = null)
    {
        var entry = (Catalogue?.Objects ?? []).LastOrDefault(p => p.Object_id == id);
        if (entry == null || !OnBoard(tile)) return null;
        var at = TilePosition(tile);
        switch (entry.Object_type)
        {
            case ObjectType.WaterTank:
                var spots = RingSides(tile).Where(s => TankAt(tile, s) == null).ToList();
                if (side is { } wanted) spots = spots.Where(s => s == wanted).ToList();
                if (spots.Count == 0) return null;
                var (pos, yaw) = RingSpot(tile, spots[0]);
                return Create(id, pos, new Vector3(0, yaw, 0), Loader.waterTankParent);
            case ObjectType.Tree:
                if (TreeOn(tile) != null || BlocksOn(tile).Count > 0) return null;
                return Create(id, at, Vector3.Zero, Loader.treeParent);
            default:
                if (TreeOn(tile) != null || BlocksOn(tile).Count > 0) return null;
                return CreateBlock(id, at + new Vector3(0, LevelLoader.RestHeight, 0), Vector3.Zero, isStatic);
        }
    }

    /// <summary>Turns the top object of a tile by 90 degrees; a tank beside the tile moves round to its next ring side.</summary>
    public bool Turn(int tile)
    {
        if (!OnBoard(tile)) return false;
        var top = BlocksOn(tile).LastOrDefault()?.Node ?? TreeOn(tile);
        if (top != null)
        {
            var e = top.EulerAngles;
            top.EulerAngles = new Vector3(e.X, Snap(e.Y + 90), e.Z);
            return true;
        }
        var sides = RingSides(tile).ToList();
        for (int i = 0; i < sides.Count; i++)
        {
            var tank = TankAt(tile, sides[i]);
            if (tank == null) continue;
            for (int k = 1; k < sides.Count; k++)
            {
                var next = sides[(i + k) % sides.Count];
                if (TankAt(tile, next) != null) continue;
                var (pos, yaw) = RingSpot(tile, next);
                tank.Position = pos;
                tank.EulerAngles = new Vector3(0, yaw, 0);
                return true;
            }
            return false;
        }
        return false;
    }

    /// <summary>Removes the top object of a tile: a block, else the tree, else a tank beside it.</summary>
    public bool Delete(int tile)
    {
        if (!OnBoard(tile)) return false;
        var target = BlocksOn(tile).LastOrDefault()?.Node ?? TreeOn(tile) ?? RingSides(tile).Select(s => TankAt(tile, s)).FirstOrDefault(t => t != null);
        if (target == null) return false;
        // Out of the lists at once, so a second operation in the same frame does not find it again.
        target.SetParent(null, keepWorld: true);
        World.Destroy(target);
        return true;
    }

    /// <summary>Sets the level's time in seconds; refuses values that are not positive.</summary>
    public bool SetTime(int seconds)
    {
        if (seconds <= 0) return false;
        levelTime = seconds;
        return true;
    }

    /// <summary>The board as a level: tanks, trees and blocks where they stand now, blocks at their tile's centre.</summary>
    public Level Capture()
    {
        var tanks = Alive<WaterSource>(Loader.waterTankParent).Select(t => new StartingPoint
        {
            Id = t.Node.Name, objectPosition = Round(t.Node.Position), objectRotation = new Vector3(0, Snap(t.Node.EulerAngles.Y), 0),
        });
        var trees = Alive<TreeController>(Loader.treeParent).Select(t => new EndingPoint
        {
            Id = t.Node.Name, objectPosition = Round(t.Node.Position) with { Y = 0 }, objectRotation = new Vector3(0, Snap(t.Node.EulerAngles.Y), 0),
        });
        var blocks = Alive<Block>(Loader.blockParent).Select(b => new BlocksPoint
        {
            Id = b.Node.Name,
            isStatic = b.IsStaticBlock,
            objectPosition = Round(b.Node.Position) with { Y = LevelLoader.RestHeight },
            objectRotation = new Vector3(0, Snap(b.Node.EulerAngles.Y), 0),
        });
        return new Level
        {
            levelNumber = levelNumber, levelTime = levelTime,
            startPoint = tanks.ToArray(), endPoint = trees.ToArray(), blocks = blocks.ToArray(),
        };
    }

    public string LevelText() => LevelCodec.Write(Capture());

    /// <summary>Runs the board model over the layout: whether it is solvable, in how many drags, and what is wrong.</summary>
    public LevelReport Check()
    {
        lastCheck = ModelProof.Check(levelNumber, Capture(), out _);
        return lastCheck;
    }

    /// <summary>Plays the layout from a scattered start, as a player meets it; <see cref="EndTest"/> comes back.</summary>
    public void Test()
    {
        var doc = Capture();
        IsTestPlaying = true;
        Ground.IsLevelGenerator = false;
        Loader.level = doc;
        Loader.OnReloadLevel();
        UIManager.Instance.SetLevelText(doc.levelNumber);
        UIManager.Instance.gameWindow?.SetActive(true);
        // The status line says what to do; the drag hint would sit over it and the back button.
        UIManager.Instance.swipeButton?.SetActive(false);
        HideHomeIsland();
        status = "Test play: water every tree, then go back to the editor";
    }

    private void HideHomeIsland()
    {
        // The home screen is switched off here, so its panel is looked up among the inactive too.
        var homes = new List<HomePanel>();
        UIManager.Instance.mainMenuUI?.CollectComponents(homes, includeInactive: true);
        foreach (var home in homes) home.ShowBase3D(false);
    }

    /// <summary>Back from a test-play to the layout as it was when the test began.</summary>
    public void EndTest()
    {
        if (!IsTestPlaying) return;
        var doc = Loader.level;
        Loader.DestroyLevel();
        IsTestPlaying = false;
        Ground.IsLevelGenerator = true;
        if (doc != null) Show(doc);
        status = "Back in the editor";
    }

    /// <summary>
    /// Writes the level text as "N.json" into <paramref name="folder"/> and returns the file's path. Refused for
    /// the game's own level folders (the installed game's, or the source tree's packed levels): those ship.
    /// </summary>
    public string Save(string folder)
    {
        if (levelNumber < 1) throw new InvalidOperationException($"level number {levelNumber} is not a level name");
        // Links are resolved first: a linked folder must not lead the save into the shipped levels.
        var dir = SafeFile.RealPath(Path.GetFullPath(folder));
        if (IsPackedLevels(dir)) throw new UnauthorizedAccessException($"{dir} holds the game's packed levels; save elsewhere");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"{levelNumber}.json");
        // A fresh temporary name, created exclusively: a file or link planted there is never written through.
        var temp = Path.Combine(dir, $".{levelNumber}.json.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
                w.Write(LevelText());
            // The rename replaces a link named N.json itself, never the file it points to.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        return path;
    }

    private static bool IsPackedLevels(string dir)
    {
        var full = Path.TrimEndingDirectorySeparator(dir);
        var installed = Path.TrimEndingDirectorySeparator(SafeFile.RealPath(Path.GetFullPath(AppContext.BaseDirectory)));
        if (full == installed || full.StartsWith(installed + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        var packed = Path.Combine("Rivulet.Game", "Resources", "Levels");
        return full.EndsWith(Path.DirectorySeparatorChar + packed, StringComparison.Ordinal);
    }

    // ---- board helpers ----

    private static bool OnBoard(int tile) => tile >= 0 && tile < Ground.groundsList.Count;

    private static Vector3 TilePosition(int tile) => Ground.groundsList[tile].Position;

    private static IEnumerable<T> Alive<T>(SceneNode? parent) where T : class =>
        parent == null ? [] : parent.GetComponentsInChildren<T>().Where(c => c is Component { Node.IsDestroyPending: false });

    private static List<Block> BlocksOn(int tile)
    {
        var at = TilePosition(tile);
        return Alive<Block>(Loader.blockParent)
            .Where(b => MathF.Abs(b.Node.Position.X - at.X) < 0.5f && MathF.Abs(b.Node.Position.Z - at.Z) < 0.5f)
            .OrderBy(b => b.Node.Position.Y).ToList();
    }

    private static SceneNode? TreeOn(int tile)
    {
        var at = TilePosition(tile);
        return Alive<TreeController>(Loader.treeParent).Select(t => t.Node)
            .FirstOrDefault(n => MathF.Abs(n.Position.X - at.X) < 0.5f && MathF.Abs(n.Position.Z - at.Z) < 0.5f);
    }

    private static SceneNode? TankAt(int tile, Dir side)
    {
        var (pos, _) = RingSpot(tile, side);
        return Alive<WaterSource>(Loader.waterTankParent).Select(t => t.Node)
            .FirstOrDefault(n => MathF.Abs(n.Position.X - pos.X) < 0.5f && MathF.Abs(n.Position.Z - pos.Z) < 0.5f);
    }

    /// <summary>Ring sides next to a tile, in the order W, E, S, N.</summary>
    private static IEnumerable<Dir> RingSides(int tile)
    {
        var t = Tile.FromIndex(tile);
        if (t.Column == 0) yield return Dir.W;
        if (t.Column == 4) yield return Dir.E;
        if (t.Row == 0) yield return Dir.S;
        if (t.Row == 4) yield return Dir.N;
    }

    /// <summary>Where a tank stands beside a tile on the given side, and the turn that makes it face in.</summary>
    private static (Vector3, float) RingSpot(int tile, Dir side)
    {
        var at = TilePosition(tile);
        return side switch
        {
            Dir.W => (at + new Vector3(-2, 0, 0), 270f),
            Dir.E => (at + new Vector3(2, 0, 0), 90f),
            Dir.S => (at + new Vector3(0, 0, 2), 0f),
            _ => (at + new Vector3(0, 0, -2), 180f),
        };
    }

    private SceneNode? Create(string id, Vector3 position, Vector3 rotation, SceneNode? parent)
    {
        var template = Loader.GetObjectById(id);
        if (template == null) return null;
        var obj = World.Instantiate(template);
        obj.Position = position;
        obj.EulerAngles = rotation;
        obj.Name = id;
        if (parent != null) obj.SetParent(parent, keepWorld: true);
        return obj;
    }

    private SceneNode? CreateBlock(string id, Vector3 position, Vector3 rotation, bool isStatic)
    {
        var obj = Create(id, position, rotation, null);
        if (obj == null) return null;
        obj.GetComponent<Block>()?.OnStaticBlock(isStatic);
        if (Loader.blockParent != null) obj.SetParent(Loader.blockParent, keepWorld: true);
        return obj;
    }

    private static float Snap(float degrees) => ((int)MathF.Round(degrees / 90f) % 4 + 4) % 4 * 90f;

    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X), MathF.Round(p.Y, 2), MathF.Round(p.Z));
}
