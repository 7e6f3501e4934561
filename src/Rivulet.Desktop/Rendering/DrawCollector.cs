using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// Gathers a frame's draws from the scene tree, merges settled ones through the batcher and sorts
/// them into drawing order. Touches no GL, so it runs (and is measured) without a window.
/// </summary>
internal sealed class DrawCollector
{
    // A cached Comparison for Span.Sort: Array.Sort with an IComparer wraps it in a new delegate per call.
    private static readonly Comparison<DrawItem> s_order = static (a, b) => RenderOrder.Compare(a, b);

    public DrawCollector(Action<MeshData> releaseMesh) => Batcher = new StaticBatcher(releaseMesh);

    public List<DrawItem> Items { get; } = new();
    public List<TextLabel> Labels { get; } = new();
    public List<UIText> ScreenTexts { get; } = new();
    public StaticBatcher Batcher { get; }
    /// <summary>The frame's draws in order; only the first <see cref="DrawCount"/> are this frame's.</summary>
    public DrawItem[] Sorted { get; private set; } = Array.Empty<DrawItem>();
    public int DrawCount { get; private set; }

    public void Collect(World world, Vector3 eye, int frame)
    {
        Items.Clear();
        Labels.Clear();
        ScreenTexts.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], eye);
        var draw = Batcher.Apply(Items, frame, eye);
        DrawCount = draw.Count;
        if (Sorted.Length < draw.Count) Sorted = new DrawItem[Math.Max(draw.Count, Sorted.Length * 2)];
        draw.CopyTo(Sorted);
        Sorted.AsSpan(0, draw.Count).Sort(s_order);
    }

    private void Walk(SceneNode node, Vector3 eye)
    {
        if (!node.IsAlive || !node.ActiveInHierarchy) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is MeshRenderer r)
            {
                var mesh = r.Mesh;
                var mat = r.SharedMaterial;
                if (mesh == null || mat == null || mesh.Indices.Length == 0) continue;
                var kind = RenderOrder.KindOf(mat.Shader);
                float alpha = mat.GetVector("_BaseColor", Vector4.One).W;
                if (alpha <= 0.001f) continue;
                var m = node.LocalToWorld;
                var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
                Items.Add(new DrawItem
                {
                    Renderer = r, Material = mat, Mesh = mesh, Kind = kind,
                    Queue = RenderOrder.QueueOf(kind, alpha), LocalToWorld = m,
                    DistanceSq = Vector3.DistanceSquared(centre, eye),
                });
            }
            else if (c is TextLabel label && !string.IsNullOrEmpty(label.Text)) Labels.Add(label);
            else if (c is UIText ui && !string.IsNullOrEmpty(ui.Text)) ScreenTexts.Add(ui);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], eye);
    }

}
