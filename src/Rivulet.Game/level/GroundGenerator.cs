/*
 * Lays the board that blocks, trees and tanks are placed on: a grid of numbered ground tiles, then
 * water tiles along its four edges. GenerateGround clears the old board, fills groundsList and
 * hands over to GenerateWaterBlock, which finds the grid's corners by tile name, so the grid must
 * come first. IsLevelGenerator has to be set before a build, because number labels are switched on
 * only while tiles are created.
 */
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Levels;

/// <summary>Builds the 5 x 5 ground grid and its ring of water tiles from templates.</summary>
public sealed class GroundGenerator : Singleton<GroundGenerator>
{
    public const int Columns = 5;
    public const int Rows = 5;
    public const float Spacing = 2f;

    public SceneNode? groundParent;
    public SceneNode? waterGroundParent;
    public SceneNode[] groundPrefab = Array.Empty<SceneNode>();
    public SceneNode? waterBlock;
    public SceneNode? initialPosition;
    public List<SceneNode> groundsList = new();
    public List<SceneNode> waterBlockList = new();
    public bool IsLevelGenerator;
    /// <summary>
    /// True only once the water loop has run; a build stopped by a missing template leaves it
    /// false.
    /// </summary>
    public bool isGroundSetup;

    protected override void OnStart() => GenerateGround();

    public void GenerateGround()
    {
        isGroundSetup = false;
        DestroyGround();
        if (groundPrefab.Length == 0 || initialPosition == null)
        {
            World.Log.ErrorOnce("ground:templates", "the ground generator has no tile template or no initial position; no board was built");
            return;
        }
        // Picked once per build, so the whole grid shares one template.
        var template = groundPrefab[World.Random.Range(0, groundPrefab.Length)];
        int counter = 0;
        Vector3 head = default;
        for (int c = 0; c < Columns; c++)
        {
            var column = CreateTile(template, groundParent, groundsList, ref counter);
            // Columns step along +X and rows along -Z. With c = 1 and r = 2 the tile is named "8"
            // and stands at the initial position + (2, 0, -4).
            head = c == 0 ? initialPosition.Position : head + new Vector3(Spacing, 0, 0);
            column.Position = head;
            for (int r = 1; r < Rows; r++)
            {
                var tile = CreateTile(template, groundParent, groundsList, ref counter);
                tile.Position = head + new Vector3(0, 0, -Spacing * r);
            }
        }
        GenerateWaterBlock();
    }

    private SceneNode CreateTile(SceneNode template, SceneNode? parent, List<SceneNode> list, ref int counter)
    {
        var tile = World.Instantiate(template, parent);
        counter++;
        tile.Name = counter.ToString();
        if (IsLevelGenerator) ShowLabel(tile, counter);
        // Creation order matters: a ground tile's list index is its name minus 1, and the level
        // editor addresses tiles by that index.
        list.Add(tile);
        return tile;
    }

    private static void ShowLabel(SceneNode tile, int number)
    {
        if (tile.ChildCount == 0) return;
        var label = tile.GetChild(0);
        label.SetActive(true);
        var text = label.GetComponent<TextLabel>();
        if (text != null) text.Text = number.ToString();
    }

    public void DestroyGround()
    {
        foreach (var parent in new[] { groundParent, waterGroundParent })
        {
            if (parent == null) continue;
            foreach (var g in parent.GetComponentsInChildren<Ground>(includeInactive: true)) World.Destroy(g.Node);
        }
        // Emptied by hand, since destroying nodes does not take them out of these lists.
        waterBlockList.Clear();
        groundsList.Clear();
    }

    public void GenerateWaterBlock()
    {
        if (waterBlock == null)
        {
            World.Log.ErrorOnce("ground:water", "the ground generator has no water tile template");
            return;
        }
        // Each side of the ring is measured from the corner tile it runs along.
        var sides = new (string From, Func<int, Vector3> Offset)[]
        {
            ("1", j => new Vector3(-2, 0, -2 * j)),
            ("5", j => new Vector3(2 * j, 0, -2)),
            ("25", j => new Vector3(2, 0, 2 * j)),
            ("21", j => new Vector3(-2 * j, 0, 2)),
        };
        // Names run on across the sides: "5" gives 6 to 10. The ring's four diagonal corners stay
        // empty, making 20 tiles. The corner names, the 2-unit offsets and the count of 5 repeat
        // Columns, Rows and Spacing, so change them together.
        int counter = 0;
        foreach (var (from, offset) in sides)
        {
            var anchor = GetBlockGround(from);
            if (anchor == null) continue;
            var origin = anchor.Position;
            for (int j = 0; j < 5; j++)
            {
                var tile = World.Instantiate(waterBlock, waterGroundParent);
                tile.Position = origin + offset(j);
                counter++;
                tile.Name = counter.ToString();
                if (IsLevelGenerator) ShowLabel(tile, counter);
                waterBlockList.Add(tile);
            }
        }
        isGroundSetup = true;
    }

    public SceneNode? GetBlockGround(string name) => LastNamed(groundsList, name);
    public SceneNode? GetWaterGround(string number) => LastNamed(waterBlockList, number);

    /// <summary>
    /// Scans the whole list: a later duplicate wins, and no match gives null.
    /// </summary>
    private static SceneNode? LastNamed(List<SceneNode> list, string name)
    {
        SceneNode? found = null;
        foreach (var t in list) if (t.Name == name) found = t;
        return found;
    }
}
