using System.Collections;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.UI;

namespace Rivulet.Game.Blocks;

/// <summary>
/// What the pointer tells the player before and after a press: a block that can be picked up lights
/// up under the pointer; a refused pick (static, locked, something on top) shakes and sounds an error.
/// </summary>
public sealed class PickFeedback : Singleton<PickFeedback>
{
    public const float ShakeSeconds = 0.3f;
    public const float ShakeAmplitude = 0.12f;

    private Block? _lit;
    private Material? _litMaterial;
    private Material? _source;
    private SceneNode? _shaking;

    /// <summary>The block lit under the pointer, or none.</summary>
    public Block? Lit => _lit;

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        Block? under = null;
        var input = World.Input;
        if (!gm.isGamePaused && !gm.InHintMode && !gm.IsGameOver && !gm.IsGameWin
            && !input.PointerOverUi && !Movement.Instance.isMouseDragging && !KeyboardPlay.Instance.IsHolding)
            under = Grabbable(input.PointerPosition);
        if (under != _lit) Light(under);
    }

    /// <summary>The block a press at <paramref name="pointer"/> would pick up, or none.</summary>
    public Block? Grabbable(Vector2 pointer)
    {
        var cam = World.MainCamera;
        // The pointer's mask: the trees' wide water boxes must not hide the block behind them.
        if (cam == null || !World.Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, float.PositiveInfinity, Movement.Instance.pointerMask)) return null;
        var obj = hit.Node;
        if (obj.Layer != GameLayers.Block) return null;
        var block = obj.Parent?.GetComponent<Block>();
        if (block == null || block.isInControl || block.IsLocked) return null;
        if (block.IsStaticBlock && !GroundGenerator.Instance.IsLevelGenerator) return null;
        var movement = Movement.Instance;
        if (World.Physics.CheckSphere(obj.Position + new Vector3(0, movement.distancia, 0), movement.sphereRadius, movement.maskArea)) return null;
        return block;
    }

    private void Light(Block? block)
    {
        if (_lit != null && _lit.meshRenderer != null && _lit.meshRenderer.SharedMaterial == _litMaterial)
            _lit.meshRenderer.SharedMaterial = _source;
        _lit = null;
        if (block?.meshRenderer?.SharedMaterial is not { } current) return;
        if (_litMaterial == null || _source != current)
        {
            _source = current;
            _litMaterial = current.Clone(current.Name + " (lit)");
            _litMaterial.BaseColor = Brighter(current.BaseColor);
        }
        block.meshRenderer.SharedMaterial = _litMaterial;
        _lit = block;
    }

    private static Rgba Brighter(Rgba c) => new(c.R + (1 - c.R) * 0.55f, c.G + (1 - c.G) * 0.55f, c.B + (1 - c.B) * 0.45f, c.A);

    /// <summary>A pick of <paramref name="blockRoot"/> was refused.</summary>
    public void Refused(SceneNode? blockRoot)
    {
        SoundManager.Instance?.PlaySound(Sounds.errorSound);
        if (blockRoot == null || PlayOptions.ReducedMotion || _shaking == blockRoot) return;
        var body = blockRoot.Find("Block/Body");
        if (body != null) StartRoutine(Shake(blockRoot, body));
    }

    public bool IsShaking => _shaking != null;

    private IEnumerator Shake(SceneNode root, SceneNode body)
    {
        _shaking = root;
        var rest = body.LocalPosition;
        float t = 0;
        while (t < ShakeSeconds && body.IsAlive)
        {
            t += World.Time.DeltaTime;
            float fade = 1f - t / ShakeSeconds;
            body.LocalPosition = rest + new Vector3(MathF.Sin(t * 60f) * ShakeAmplitude * fade, 0, 0);
            yield return null;
        }
        if (body.IsAlive) body.LocalPosition = rest;
        _shaking = null;
    }
}
