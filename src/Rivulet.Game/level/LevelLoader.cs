using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Progress;
using Rivulet.Game.UI;
using Rivulet.Game.Water;

namespace Rivulet.Game.Levels;

/// <summary>
/// Turns a level number into a playable board and tears it down again; answers each frame whether
/// every tree is watered. Hint mode, which shows the solved layout, is in LevelLoader.Hint.cs.
/// </summary>
public sealed partial class LevelLoader : Singleton<LevelLoader>
{
    public const float RestHeight = BoardModel.RestHeight;
    public const float StackHeight = 1.06f;
    public static readonly Vector3 ShadowParking = new(100, 100, 100);

    public Level? level;
    public Level? oldLevel;
    public SceneNode? blockParent;
    public SceneNode? treeParent;
    public SceneNode? waterTankParent;
    public List<int> availableGround = new();
    public List<int> tmpAvailableGround = new();
    public List<BlocksPoint> blockList = new();

    public int CurrentLevel => level?.levelNumber ?? 0;

    /// <summary>The number of playable level texts (<see cref="LevelPack.Count"/>).</summary>
    public static int LevelCount => LevelPack.Count;

    /// <summary>Plain decimal numbers of at least 1, without leading zeros (<see cref="LevelPack.IsLevelName"/>).</summary>
    public static bool IsLevelName(string name) => LevelPack.IsLevelName(name);
    public Level? GetCurrentLevel => level;

    private static UIManager UI => UIManager.Instance;
    private static GameManager GM => GameManager.Instance;

    private Level? _made;

    /// <summary>Plays a level that is no text of the pack (the day's puzzle); it is not stored as the last level played.</summary>
    public void LoadLevel(Level made)
    {
        _made = made;
        try { LoadLevel(made.levelNumber); }
        finally { _made = null; }
    }

    public void LoadLevel(int levelNumber)
    {
        // A level start is a chance to write progress the disk refused earlier.
        Progress.PlayerData.SavePending();
        var found = _made ?? FindLevel(levelNumber);
        if (found == null)
        {
            // Nothing to build: stay on (or go back to) the menu rather than show an empty board.
            World.Log.Error($"level {levelNumber} has no readable level text; staying on the menu");
            // Coming from a level (next level past the last text): take its board and clock down as the menu button does.
            if (level != null) DestroyLevel();
            UI.ShowMenuScreen();
            return;
        }
        UI.swipeButton?.SetActive(true);
        GroundGenerator.Instance.GenerateGround();
        UI.bigParticle?.SetActive(false);
        UI.smallParticle?.SetActive(true);
        SoundManager.Instance?.MatchMusicSwitch();
        ResetFlags();
        UI.ShowPlayScreen(levelNumber);
        SyncToggles();
        CameraRotator.CanRotateCamera = true;
        level = found;
        ClearAllObjects();
        GenerateAll();
        // Stored only once the board stands: a level that fails to build must not be reopened at every start.
        if (_made == null) PlayerData.LastLoadedLevel = levelNumber;
        GM.StartTimer();
        CameraRotator.Instance.ShowPlane();
        UI.OnNextButtonVisiblity();
        UI.SetSwipeButton(true);
        CameraRotator.Instance.ChangeColor();
        GM.UpdateGameData();
    }

    public void OnReloadLevel()
    {
        if (level == null)
        {
            World.Log.Error("there is no level to reload");
            return;
        }
        DailyPuzzle.Instance.Replay(ReloadBoard);
    }

    private void ReloadBoard()
    {
        UI.swipeButton?.SetActive(true);
        GroundGenerator.Instance.GenerateGround();
        TutorialManager.Instance.IsTutotialRunning = false;
        SoundManager.Instance?.MatchMusicSwitch();
        ResetFlags();
        GM.StartTimer();
        UI.gameTopPanel?.SetActive(true);
        UI.gameTopHintPanel?.SetActive(false);
        SyncToggles();
        ClearAllObjects();
        GenerateAll();
        CameraRotator.Instance.ShowPlane();
        UI.OnNextButtonVisiblity();
        UI.SetSwipeButton(true);
    }

    public void OnNextLevel()
    {
        UI.gameTopPanel?.SetActive(true);
        LoadLevel(CurrentLevel + 1);
    }

    public void DestroyLevel()
    {
        DestroyLevelObjects();
        GM.StopAllRoutines();
        var tutorial = TutorialManager.Instance;
        tutorial.StopAllRoutines();
        tutorial.CancelInvoke("MovePointerInvoke");
    }

    private static void ResetFlags()
    {
        var gm = GM;
        gm.ResumeAll();
        gm.IsGameOver = false;
        gm.IsGameWin = false;
        gm.InHintMode = false;
    }

    private static void SyncToggles()
    {
        UI.SoundButton?.SetIsOnWithoutNotify(PlayerData.IsSoundOn);
        UI.MusicButton?.SetIsOnWithoutNotify(PlayerData.IsMusicOn);
    }

    private void GenerateAll()
    {
        GenerateWaterPoint();
        GenerateTreePoint();
        GenerateStaticBlock();
        GenerateDynamicBlock();
        MoveHistory.Instance.OnBoardBuilt();
    }

    public Level? FindLevel(int levelNumber)
    {
        var result = new Level();
        bool found = false;
        var wanted = levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only the texts named like the level are read; the rest of the folder is just listed.
        foreach (var name in World.Resources.NamesIn("Levels"))
        {
            if (name != wanted) continue;
            string? text;
            try { text = World.Resources.LoadText("Levels/" + name); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Error($"level text '{name}' cannot be read, so the level is not played: {e.Message}");
                continue;
            }
            if (text == null) continue;
            try
            {
                result = LevelCodec.Read(text);
            }
            catch (LevelTextException e)
            {
                World.Log.Error($"level text '{name}' cannot be read, so the level is not played: {e.Message}");
                continue;
            }
            if (TooManyObjects(result) is { } tooMany)
            {
                World.Log.Error($"level text '{name}' is refused, so the level is not played: {tooMany}");
                continue;
            }
            result.levelNumber = int.Parse(name, System.Globalization.CultureInfo.InvariantCulture);
            found = true;
        }
        if (!found) return null;
        // A null entry names nothing to build: it is left out, and said so.
        result.startPoint = Present(result.startPoint, "startPoint", levelNumber);
        result.endPoint = Present(result.endPoint, "endPoint", levelNumber);
        result.blocks = Present(result.blocks, "blocks", levelNumber);
        return result;
    }

    /// <summary>The entries of a list that are there: a null entry is left out with an error naming it.</summary>
    private T[] Present<T>(T[]? entries, string field, int levelNumber) where T : class
    {
        if (entries == null) return Array.Empty<T>();
        if (Array.IndexOf(entries, null) < 0) return entries;
        for (int i = 0; i < entries.Length; i++)
            if (entries[i] == null) World.Log.Error($"level text '{levelNumber}': '{field}[{i}]' is null; that entry is left out");
        return entries.Where(e => e != null).ToArray();
    }

    /// <summary>
    /// The most objects a level can hold: one on each cell of the 5 x 5 board and the ring around
    /// it, plus a second movable block stacked on each board tile. Anything beyond can never be
    /// laid out and would only stall the frame that builds it.
    /// </summary>
    public const int MaxObjects = 7 * 7 + 5 * 5;

    private static string? TooManyObjects(Level level)
    {
        long count = (long)(level.startPoint?.Length ?? 0) + (level.endPoint?.Length ?? 0) + (level.blocks?.Length ?? 0);
        return count > MaxObjects ? $"it names {count} objects, more than the {MaxObjects} the board and its ring can hold" : null;
    }

    public void ClearAllObjects()
    {
        DestroyLevelObjects();
        availableGround.Clear();
        tmpAvailableGround.Clear();
        var grounds = GroundGenerator.Instance.groundsList;
        for (int i = 0; i < grounds.Count; i++) availableGround.Add(i);
        var shadow = Movement.Instance.shadow;
        if (shadow != null) shadow.Position = ShadowParking;
    }

    private void DestroyLevelObjects()
    {
        DestroyAll<WaterSource>(waterTankParent);
        DestroyAll<TreeController>(treeParent);
        DestroyAll<Block>(blockParent);
    }

    /// <summary>
    /// Destruction waits for the end of the frame, and until then an old block would go on watering
    /// whatever now stands where it stood (a replayed level's new tree, the trees after a hint), so
    /// the objects are switched off at once.
    /// </summary>
    private void DestroyAll<T>(SceneNode? parent) where T : Component
    {
        if (parent == null) return;
        foreach (var c in parent.GetComponentsInChildren<T>())
        {
            c.Node.SetActive(false);
            World.Destroy(c.Node);
        }
    }

    /// <summary>A copy of the entry's template at its place and turn, or none when the id names no template.</summary>
    private SceneNode? CreateFromEntry(string id, Vector3 position, Vector3 rotation, SceneNode? parent, bool placeAtEntry = true)
    {
        var template = GetObjectById(id);
        if (template == null)
        {
            World.Log.Error($"level {CurrentLevel}: no catalogue entry for id '{id}'; that object is left out");
            return null;
        }
        var obj = World.Instantiate(template);
        if (placeAtEntry) obj.Position = position;
        obj.EulerAngles = rotation;
        obj.Name = id;
        if (parent != null) obj.SetParent(parent, keepWorld: true);
        return obj;
    }

    public void GenerateWaterPoint()
    {
        foreach (var e in level!.startPoint)
            CreateFromEntry(e.Id, e.objectPosition, e.objectRotation, waterTankParent);
    }

    public void GenerateTreePoint()
    {
        foreach (var e in level!.endPoint)
        {
            CreateFromEntry(e.Id, e.objectPosition, e.objectRotation, treeParent);
            availableGround.Remove(GetGroundBlock(e.objectPosition));
        }
    }

    public void GenerateStaticBlock()
    {
        foreach (var e in level!.blocks)
        {
            if (!e.isStatic) continue;
            var obj = CreateFromEntry(e.Id, e.objectPosition, e.objectRotation, parent: null);
            if (obj != null)
            {
                obj.GetComponent<Block>()?.OnStaticBlock(true);
                if (blockParent != null) obj.SetParent(blockParent, keepWorld: true);
            }
            availableGround.Remove(GetGroundBlock(e.objectPosition));
        }
        foreach (var v in availableGround) tmpAvailableGround.Add(v);
    }

    public void GenerateDynamicBlock()
    {
        var lvl = level!;
        if (lvl.blocks.Length == 0) return;
        var tutorial = TutorialManager.Instance;
        tutorial.blockList.Clear();
        foreach (var e in lvl.blocks)
        {
            if (e.isStatic) continue;
            var obj = CreateFromEntry(e.Id, e.objectPosition, e.objectRotation, blockParent, placeAtEntry: false);
            if (obj == null) continue;
            var block = obj.GetComponent<Block>();
            if (block != null) block.targetPosition = e.objectPosition;
            if (lvl.levelNumber < 3)
            {
                UI.hintButton?.SetActive(false);
                UI.skipLevelButton?.SetActive(false);
                foreach (var any in lvl.blocks) tmpAvailableGround.Remove(GetGroundBlock(any.objectPosition));
                if (tmpAvailableGround.Count > 0)
                {
                    int value = Draw(tmpAvailableGround);
                    obj.Position = GetGroundPosition(value) + new Vector3(0, RestHeight, 0);
                }
                tutorial.blockList.Add(obj);
                tutorial.StartTutorial();
            }
            else
            {
                UI.hintButton?.SetActive(true);
                UI.skipLevelButton?.SetActive(true);
                if (tmpAvailableGround.Count > 0)
                {
                    obj.Position = GetGroundPosition(Draw(tmpAvailableGround)) + new Vector3(0, RestHeight, 0);
                }
                else if (availableGround.Count > 0)
                {
                    obj.Position = GetGroundPosition(Draw(availableGround)) + new Vector3(0, StackHeight, 0);
                }
                else
                {
                    World.Log.Error($"level {lvl.levelNumber}: no free tile is left for block '{e.Id}'; it is left out");
                    World.Destroy(obj);
                }
            }
        }
    }

    /// <summary>Takes a value from the list: uniform over all but the last position when there are two or more.</summary>
    private int Draw(List<int> values)
    {
        int k = values.Count >= 2 ? World.Random.Range(0, values.Count - 1) : 0;
        int value = values[k];
        values.Remove(value);
        return value;
    }

    public SceneNode? GetObjectById(string Object_id)
    {
        var catalogue = GM.objectContainer;
        if (catalogue == null) return null;
        SceneNode? found = null;
        foreach (var entry in catalogue.Objects)
            if (entry != null && entry.Object_id == Object_id) found = entry.Object;
        return found;
    }

    public int GetGroundBlock(Vector3 position)
    {
        var grounds = GroundGenerator.Instance.groundsList;
        int result = 0;
        for (int i = 0; i < grounds.Count; i++)
        {
            var p = grounds[i].Position;
            if (p.X == position.X && p.Z == position.Z) result = i;
        }
        return result;
    }

    public Vector3 GetGroundPosition(int index)
    {
        var grounds = GroundGenerator.Instance.groundsList;
        if (index < 0 || index >= grounds.Count)
        {
            World.Log.Error($"ground index {index} is not on the board");
            return Vector3.Zero;
        }
        return grounds[index].Position;
    }

    // Asked every frame; one list serves every ask.
    private readonly List<TreeController> _treeScratch = new();

    public bool LevelStatus
    {
        get
        {
            try
            {
                if (treeParent == null || treeParent.ChildCount == 0) return false;
                // Trees being cleared away are switched off but still children until the frame ends: they must not count as a won board.
                var trees = _treeScratch;
                trees.Clear();
                treeParent.CollectComponents(trees, includeInactive: false);
                if (trees.Count == 0) return false;
                foreach (var tree in trees)
                    if (!tree.IsActivated) return false;
                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }
    }
}
