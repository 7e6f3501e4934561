/*
 * Supplies what the engine tests share: a temporary directory that also builds worlds on itself, a
 * component that reports its lifecycle calls to a journal, and comparisons with a tolerance. A
 * test class holds one TempDir, takes its worlds from NewWorld and disposes of the directory last.
 */
using System.Collections;
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

/// <summary>A real temporary directory per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The Path property hides the framework class of that name inside this type, so the class
        // is written out in full. The random name keeps parallel tests apart.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Calling this twice gives two worlds on the same data directory, which is how tests imitate a
    /// restart. The fixed seed keeps runs repeatable.
    /// </summary>
    public World NewWorld(IInputSource? input = null, ResourceStore? resources = null) =>
        new(new WorldOptions { DataDirectory = Path, Input = input, Resources = resources, Seed = 1 });

    public void Dispose()
    {
        // A directory that cannot be deleted is left behind, so cleanup does not fail a test that
        // passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Shared by reference on purpose: copying a template keeps plain objects, so copies write to the same journal.</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
}

/// <summary>Records every lifecycle call as "node.call".</summary>
public class Probe : Component
{
    public Journal? Journal;
    public Action<Probe>? OnUpdateDo;

    /// <summary>
    /// Without a journal the calls go unrecorded and the probe still works.
    /// </summary>
    private void Add(string what) => Journal?.Add($"{Node.Name}.{what}");

    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnUpdate()
    {
        Add("update");
        OnUpdateDo?.Invoke(this);
    }
    protected internal override void OnFixedUpdate() => Add("fixed");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroy() => Add("destroy");
}

public static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Measures the straight-line distance, not each axis. A NaN fails too, because its
        // comparison is false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The dot product is the cosine of half the angle between the rotations, so the default
    /// tolerance of 1e-5 allows about half a degree.
    /// </summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-5f)
    {
        // q and -q are the same rotation.
        Assert.True(1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
