using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// Plain raylib: a bumpy low-poly board of the game's size under the game's camera, drawn with the
// default shader, a sky gradient behind it and one caption. No lighting, no post pass.
//   --draws N --triangles N --vertices N --seconds S --width W --height H [--blended 1]
// --blended 1 adds what the game's frame has beyond opaque faces: a blended, two-sided water disc
// under the board and a blended two-sided ring around it, so the footprint (about 44 % of a 16:9
// screen) and the pixels blended match the game's; their triangles come out of the same count.
var opts = new Dictionary<string, double>
{
    ["draws"] = 11, ["triangles"] = 23000, ["vertices"] = 51000, ["seconds"] = 4, ["width"] = 1280, ["height"] = 720, ["blended"] = 0,
};
for (int i = 0; i + 1 < args.Length; i += 2)
{
    var key = args[i].TrimStart('-');
    if (!opts.ContainsKey(key) || !double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v))
    {
        Console.Error.WriteLine($"baseline: unknown option {args[i]} {args[i + 1]}");
        return 2;
    }
    opts[key] = v;
}
var started = Stopwatch.StartNew();
int draws = Math.Max(1, (int)opts["draws"]);
int triangles = Math.Max(draws * 2, (int)opts["triangles"]);
int vertices = Math.Max(triangles * 2, (int)opts["vertices"]);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow((int)opts["width"], (int)opts["height"], "Rivulet baseline");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("baseline: no window"); return 2; }

// The game's camera: offset (0, 17.4, 14.6) from the board centre, 40 degrees, near 0.3.
var camera = new Camera3D(new Vector3(0, 17.4f, 14.6f), Vector3.Zero, Vector3.UnitY, 40f, CameraProjection.Perspective);
var material = Raylib.LoadMaterialDefault();
bool blended = opts["blended"] != 0;
// The two blended layers take two of the draws and 2 x 512 of the triangles.
int opaqueDraws = blended ? Math.Max(1, draws - 2) : draws;
int opaqueTriangles = blended ? Math.Max(opaqueDraws * 2, triangles - 1024) : triangles;
var meshes = new Mesh[opaqueDraws];
for (int d = 0; d < opaqueDraws; d++)
    meshes[d] = Strip(d, opaqueDraws, opaqueTriangles / opaqueDraws, vertices / draws);
var disc = blended ? Annulus(0f, 8.4f, -0.15f, new Color(70, 160, 210, 150)) : default;
var ring = blended ? Annulus(6.9f, 9.0f, -0.05f, new Color(120, 200, 230, 140)) : default;

var ms = new List<double>();
var frame = new Stopwatch();
var clock = Stopwatch.StartNew();
bool first = true;
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < opts["seconds"])
{
    frame.Restart();
    int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(200, 225, 240, 255));
    Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(120, 185, 235, 255), new Color(200, 225, 240, 255));
    Raylib.BeginMode3D(camera);
    float bob = MathF.Sin((float)clock.Elapsed.TotalSeconds) * 0.02f;
    for (int d = 0; d < opaqueDraws; d++) Raylib.DrawMesh(meshes[d], material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, bob, 0)));
    if (blended)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(disc, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, bob, 0)));
        Raylib.DrawMesh(ring, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, bob, 0)));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
    Raylib.EndMode3D();
    Raylib.DrawText("Level 12", w / 2 - 70, 24, 40, Color.White);
    Raylib.EndDrawing();
    ms.Add(frame.Elapsed.TotalMilliseconds);
    if (first)
    {
        first = false;
        Console.WriteLine($"first frame drawn {started.Elapsed.TotalMilliseconds:0} ms after start");
    }
}
using var self = Process.GetCurrentProcess();
long resident = self.WorkingSet64 / (1024 * 1024);
foreach (var m in meshes) Raylib.UnloadMesh(m);
if (blended) { Raylib.UnloadMesh(disc); Raylib.UnloadMesh(ring); }
Raylib.CloseWindow();

// Same rule as the game's exit line: the median of the frames after the first ten.
var tail = ms.Skip(Math.Min(10, ms.Count)).OrderBy(x => x).ToArray();
double median = tail.Length > 0 ? tail[(int)Math.Ceiling(0.5 * tail.Length) - 1] : 0;
Console.WriteLine($"frames {ms.Count}, median frame {median:0.00} ms ({(median > 0 ? 1000 / median : 0):0} fps), resident memory {resident} MB in play, {draws} draws, {triangles} triangles, {vertices} vertices");
return 0;

// A flat ring (a disc when inner is 0) of 512 triangles at height y, one colour with its alpha.
static unsafe Mesh Annulus(float inner, float outer, float y, Color c)
{
    const int segments = 256;
    var mesh = new Mesh { VertexCount = segments * 2, TriangleCount = segments * 2 };
    mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocColors(); mesh.AllocIndices();
    var pos = mesh.VerticesAs<Vector3>();
    var nrm = mesh.NormalsAs<Vector3>();
    var col = mesh.ColorsAs<Color>();
    var idx = mesh.IndicesAs<ushort>();
    for (int s = 0; s < segments; s++)
    {
        float a = s * MathF.Tau / segments;
        pos[2 * s] = new Vector3(MathF.Cos(a) * inner, y, MathF.Sin(a) * inner);
        pos[2 * s + 1] = new Vector3(MathF.Cos(a) * outer, y, MathF.Sin(a) * outer);
        nrm[2 * s] = nrm[2 * s + 1] = Vector3.UnitY;
        col[2 * s] = col[2 * s + 1] = c;
        int n = (s + 1) % segments, k = s * 6;
        idx[k] = (ushort)(2 * s); idx[k + 1] = (ushort)(2 * n); idx[k + 2] = (ushort)(2 * s + 1);
        idx[k + 3] = (ushort)(2 * s + 1); idx[k + 4] = (ushort)(2 * n); idx[k + 5] = (ushort)(2 * n + 1);
    }
    Raylib.UploadMesh(ref mesh, false);
    return mesh;
}

// One band of the board: flat-shaded quads (4 vertices, 2 triangles) on a bumpy surface, plus
// loose triangles (3 vertices each) standing on it like the game's decorations, to match the
// vertex count as well as the triangle count.
static unsafe Mesh Strip(int index, int count, int tris, int verts)
{
    int loose = Math.Clamp(verts - 2 * tris, 0, tris);
    int quads = (tris - loose) / 2;
    loose = tris - 2 * quads;
    int nv = quads * 4 + loose * 3, ni = (quads * 2 + loose) * 3;
    var mesh = new Mesh { VertexCount = nv, TriangleCount = quads * 2 + loose };
    mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocColors(); mesh.AllocIndices();
    var pos = mesh.VerticesAs<Vector3>();
    var nrm = mesh.NormalsAs<Vector3>();
    var col = mesh.ColorsAs<Color>();
    var idx = mesh.IndicesAs<ushort>();
    // The board is 14 x 14 units around the origin; each draw takes one band across it.
    const float size = 14f;
    float z0 = -size / 2 + size * index / count, depth = size / count;
    int across = Math.Max(1, (int)MathF.Sqrt(quads * size / depth));
    int rows = Math.Max(1, (quads + across - 1) / across);
    float cw = size / across, ch = depth / rows;
    var rng = new Random(index * 7919 + 1);
    int v = 0, k = 0;
    float Height(int x, int z) => 0.08f * MathF.Sin(x * 1.7f + z * 0.9f) * MathF.Cos(z * 1.3f - x * 0.4f);
    for (int q = 0; q < quads; q++)
    {
        int gx = q % across, gz = q / across;
        float x = -size / 2 + gx * cw, z = z0 + gz * ch;
        var c = (gx / 6 + gz / 6 + index) % 3 == 0 ? new Color(120, 200, 90, 255) : (gx + gz) % 5 == 0 ? new Color(190, 150, 100, 255) : new Color(100, 190, 220, 255);
        int b = v;
        pos[v++] = new Vector3(x, Height(gx, gz), z);
        pos[v++] = new Vector3(x, Height(gx, gz + 1), z + ch);
        pos[v++] = new Vector3(x + cw, Height(gx + 1, gz + 1), z + ch);
        pos[v++] = new Vector3(x + cw, Height(gx + 1, gz), z);
        for (int j = 0; j < 4; j++) { nrm[b + j] = Vector3.UnitY; col[b + j] = c; }
        idx[k++] = (ushort)b; idx[k++] = (ushort)(b + 1); idx[k++] = (ushort)(b + 2);
        idx[k++] = (ushort)b; idx[k++] = (ushort)(b + 2); idx[k++] = (ushort)(b + 3);
    }
    for (int t = 0; t < loose; t++)
    {
        float x = -size / 2 + (float)rng.NextDouble() * size, z = z0 + (float)rng.NextDouble() * depth;
        float s = 0.1f + 0.15f * (float)rng.NextDouble();
        int b = v;
        pos[v++] = new Vector3(x - s, 0.05f, z);
        pos[v++] = new Vector3(x + s, 0.05f, z);
        pos[v++] = new Vector3(x, 0.05f + 2 * s, z + 0.3f * s);
        var c = new Color(230, 230, 220, 255);
        for (int j = 0; j < 3; j++) { nrm[b + j] = Vector3.UnitZ; col[b + j] = c; }
        idx[k++] = (ushort)b; idx[k++] = (ushort)(b + 1); idx[k++] = (ushort)(b + 2);
    }
    Raylib.UploadMesh(ref mesh, false);
    return mesh;
}
