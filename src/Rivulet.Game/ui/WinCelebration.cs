using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.Content.Models;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Water;

namespace Rivulet.Game.UI;

/// <summary>
/// The five seconds between a solved board and the win popup: the watered trees break into blossom one
/// after another, the water runs faster, the big and the small particles play (confetti from the top,
/// sparkles rising over the board) and a short cheer sounds. All of it ends when the next board loads.
/// </summary>
public sealed class WinCelebration : Component
{
    public const string BloomName = "Bloom";
    public const float BloomSeconds = 0.6f, BloomStagger = 0.25f, WaterHurry = 2.5f;

    public GameMaterials? materials;
    public Burst? big, small;

    private bool _on;
    private float _t;
    private readonly List<(SceneNode Bloom, float At, Vector3 Scale)> _blooms = new();
    private readonly List<(Material Material, float Speed)> _water = new();

    public bool Celebrating => _on;
    public int Blooms => _blooms.Count;

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        bool won = gm.IsGameWin && !gm.InHintMode && LevelLoader.Instance.level != null && UIManager.Instance.gameWindow is { ActiveInHierarchy: true };
        if (won && !_on) Begin();
        else if (!won && _on) End();
        if (!_on) return;
        _t += World.Time.DeltaTime;
        for (int i = 0; i < _blooms.Count; i++)
        {
            var (bloom, at, scale) = _blooms[i];
            if (!bloom.IsAlive || bloom.ActiveSelf || _t < at) continue;
            bloom.SetActive(true);
            if (PlayOptions.ReducedMotion) continue;
            bloom.LocalScale = scale * 0.01f;
            Tween.ScaleTo(bloom, scale, BloomSeconds);
        }
    }

    private void Begin()
    {
        _on = true;
        _t = 0;
        SoundManager.Instance?.PlayCheer();
        var trees = LevelLoader.Instance.treeParent;
        if (trees != null)
        {
            int n = 0;
            foreach (var tree in trees.GetComponentsInChildren<TreeController>())
                if (tree.IsActivated && !tree.Node.IsDestroyPending && AddBloom(tree) is { } b)
                    _blooms.Add((b, 0.4f + BloomStagger * n++, b.LocalScale));
        }
        if (materials != null)
            foreach (var m in new[] { materials.Water, materials.WaterPiece, materials.TankWater })
            {
                float speed = m.GetFloat("_Speed");
                _water.Add((m, speed));
                m.SetFloat("_Speed", speed * WaterHurry);
            }
        var ui = UIManager.Instance;
        foreach (var (burst, node) in new[] { (big, ui.bigParticle), (small, ui.smallParticle) })
        {
            node?.SetActive(true);
            burst?.Play();
        }
    }

    private void End()
    {
        _on = false;
        foreach (var (bloom, _, _) in _blooms)
            if (bloom.IsAlive) World.Destroy(bloom);
        _blooms.Clear();
        foreach (var (m, speed) in _water) m.SetFloat("_Speed", speed);
        _water.Clear();
        big?.Stop();
        small?.Stop();
    }

    /// <summary>Blossoms over the tree's crown as it is drawn now, shown when their turn comes.</summary>
    private SceneNode? AddBloom(TreeController tree)
    {
        if (tree.currentTree >= tree.Trees.Length || tree.Trees[tree.currentTree] is not { } look) return null;
        // The crown as it will stand grown: at the win the tree may only have begun to grow.
        var player = look.meshPlayer.Length > 0 ? look.meshPlayer[0] : null;
        var mesh = player is { Frames.Length: > 0 } ? player.Frames[^1] : player?.target?.Mesh;
        if (mesh == null) return null;
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        var size = max - min;
        var node = World.CreateNode(BloomName, tree.Node);
        node.LocalPosition = new Vector3((min.X + max.X) / 2, min.Y + size.Y * 0.62f, (min.Z + max.Z) / 2);
        var scale = new Vector3(size.X * 0.52f, size.Y * 0.4f, size.Z * 0.52f);
        node.LocalScale = scale;
        GameTemplates.Render(node, GameTemplates.Cached("tree:bloom", Blossoms), materials?.Lit ?? new Material("Bloom", "lit", Rgba.White), shadows: false);
        node.SetActive(false);
        return node;
    }

    /// <summary>A dozen small blossoms on the upper half of a unit dome, pink and white.</summary>
    public static MeshData Blossoms()
    {
        var b = new MeshBuilder();
        var rng = new Rng(19);
        var pink = Rgba.FromHex("#ff9ec7");
        var white = Rgba.FromHex("#fff4f8");
        for (int i = 0; i < 14; i++)
        {
            float a = i * 2.39996f, up = 0.15f + 0.8f * rng.Next();
            float r = MathF.Sqrt(1 - up * up);
            var p = new Vector3(MathF.Cos(a) * r, up, MathF.Sin(a) * r) * 1.02f;
            var col = i % 3 == 0 ? white : pink;
            b.Icosphere(p, new Vector3(0.2f, 0.24f, 0.2f), 0, (_, _) => col);
        }
        return b.Build("tree blossoms");
    }
}

/// <summary>
/// A burst of flat particles on the screen: pieces made once, moved each frame without allocating.
/// Falling confetti (pieces start above the top edge) or rising sparkles (they start on the lower half).
/// </summary>
public sealed class Burst : Component
{
    public int count = 40;
    public bool rising;
    public float seconds = 4.5f;
    public float size = 18f;
    public Rgba[] colors = { Rgba.FromHex("#ff9ec7"), Rgba.FromHex("#ffd24a"), Rgba.FromHex("#6fd3e8"), Rgba.FromHex("#8fdc6f"), Rgba.White };

    private UiRect[] _pieces = Array.Empty<UiRect>();
    private Vector2[] _velocity = Array.Empty<Vector2>();
    private float[] _phase = Array.Empty<float>();
    private float _t;
    private bool _playing;

    public bool Playing => _playing;

    private void Build()
    {
        if (_pieces.Length == count) return;
        _pieces = new UiRect[count];
        _velocity = new Vector2[count];
        _phase = new float[count];
        for (int i = 0; i < count; i++)
        {
            var r = UiKit.Rect(Node, "Piece").At(0.5f, 0.5f, 0, 0, size, size);
            UiKit.Image(r, colors[i % colors.Length], radius: rising ? size / 2 : size * 0.2f, blocks: false);
            if (rising) r.Node.GetComponent<UiImage>()!.Sprite = "icon.star";
            r.Node.SetActive(false);
            _pieces[i] = r;
        }
    }

    public void Play()
    {
        Build();
        _t = 0;
        _playing = true;
        var rng = new Rng(count * 31 + (rising ? 7 : 3));
        for (int i = 0; i < count; i++)
        {
            var p = _pieces[i];
            float x = (rng.Next() - 0.5f) * 1200f;
            float y = rising ? -360f + rng.Next() * 320f : 380f + rng.Next() * 300f;
            p.Offset = new Vector2(x, y);
            _velocity[i] = rising ? new Vector2((rng.Next() - 0.5f) * 40f, 60f + rng.Next() * 90f) : new Vector2((rng.Next() - 0.5f) * 120f, -(120f + rng.Next() * 160f));
            _phase[i] = rng.Next() * MathF.Tau;
            p.Node.SetActive(!PlayOptions.ReducedMotion || i % 4 == 0);
        }
    }

    public void Stop()
    {
        _playing = false;
        foreach (var p in _pieces) p.Node.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!_playing) return;
        float dt = World.Time.DeltaTime;
        _t += dt;
        if (_t >= seconds)
        {
            Stop();
            return;
        }
        bool still = PlayOptions.ReducedMotion;
        float fade = MathF.Min(1f, (seconds - _t) / 0.8f);
        for (int i = 0; i < _pieces.Length; i++)
        {
            var p = _pieces[i];
            if (!still)
            {
                // Confetti flutters side to side as it falls; sparkles drift up.
                float sway = MathF.Sin(_t * 3f + _phase[i]) * (rising ? 12f : 50f);
                p.Offset += new Vector2(_velocity[i].X + sway, _velocity[i].Y) * dt;
            }
            float s = rising ? size * (0.6f + 0.4f * MathF.Abs(MathF.Sin(_t * 5f + _phase[i]))) : size;
            p.Size = new Vector2(s * fade, s * fade * (rising ? 1f : 0.6f + 0.4f * MathF.Abs(MathF.Cos(_t * 4f + _phase[i]))));
        }
    }
}
