/*
 * Forwards each call to the UI of the node's own world, and uses the current world only when the
 * node belongs to none.
 */
using System.Numerics;

namespace Rivulet.Engine;

/// <summary>Scale tweens and punches of the current world's UI.</summary>
public static class Tween
{
    public static void ScaleTo(SceneNode node, Vector3 to, float seconds) => (node.World ?? World.Current).Ui.ScaleTo(node, to, seconds);
    public static void PunchScale(SceneNode node, Vector3 amount, float seconds) => (node.World ?? World.Current).Ui.PunchScale(node, amount, seconds);
    public static void Kill(SceneNode node) => (node.World ?? World.Current).Ui.Kill(node);
}
